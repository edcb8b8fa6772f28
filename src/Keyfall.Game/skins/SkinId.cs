namespace Keyfall.Game.Progress;

/// <summary>The four skins; the member names are the stored texts.</summary>
public enum SkinId { 默认皮肤 = 0, 电玩城 = 1, 青蛙王子 = 2, 羽音 = 3 }
