using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.Game.Gameplay;

/// <summary>
/// The desktop's lanes: D F J K touch their lane on the judgement line, as a finger there would. A key reaches only
/// what a touch on the line would land on (a tile, or a falling coin); a press that reaches nothing does nothing.
/// Space or Enter starts the song and turns the intro pages.
/// </summary>
public sealed class KeyboardLanes
{
    public static readonly Key[] LaneKeys = LaneKeyPrefs.Defaults;
    private readonly MainGameManager _m;
    /// <summary>This run's lane keys (the player's binding, read when the scene starts).</summary>
    public Key[] Keys = (Key[])LaneKeyPrefs.Defaults.Clone();
    private readonly SliderClick?[] _held = new SliderClick?[4];

    public KeyboardLanes(MainGameManager m) => _m = m;

    /// <summary>Runs before the field moves in the frame, so keys are judged against the field the pointer events saw.</summary>
    public void Step()
    {
        var m = _m;
        bool intro = m.newPlayerPanel != null && m.newPlayerPanel.ActiveSelf;
        if (Input.GetKeyDown(Key.Space) || (Input.GetKeyDown(Key.Enter) && m.keyFocus?.Invoke() != true))
        {
            if (intro) m.newPlayerPanel!.GetComponentInChildren<IntroButton>()?.Advance();
            else if (!m.spawning && m.Ready) m.OnPlaying(-1);
        }
        for (int l = 0; l < 4; l++)
        {
            if (Input.GetKeyDown(Keys[l]) && !intro)
            {
                if (!m.spawning && m.Ready) { m.OnPlaying(-1); continue; }
                var t = TileInReach(l) ?? StoppedTileIn(l);
                if (t != null)
                {
                    t.PointerDown(new Vector2(t.Transform.Position.X, m.decisionLineHeight));
                    _held[l] = t;
                }
                else CoinInReach(l)?.Touch();
            }
            if (Input.GetKeyUp(Keys[l]) && _held[l] != null)
            {
                _held[l]!.PointerUp();
                _held[l] = null;
            }
        }
    }

    /// <summary>Lets go of every held tile (a pause swallows the key releases).</summary>
    public void ReleaseAll()
    {
        for (int l = 0; l < 4; l++)
        {
            if (_held[l] == null) continue;
            _held[l]!.PointerUp();
            _held[l] = null;
        }
    }

    /// <summary>The lowest unjudged tile of a lane that a touch on the judgement line would land on.</summary>
    public SliderClick? TileInReach(int lane)
    {
        SliderClick? best = null;
        float bestY = float.MaxValue, line = _m.decisionLineHeight;
        foreach (var t in _m.activeTiles)
        {
            if (t.lane != lane || t.IsJudged || !t.GameObject.ActiveSelf) continue;
            var (bottom, top) = t.TouchSpan;
            if (!Judgement.InReach(bottom, top, line)) continue;
            if (bottom < bestY) { bestY = bottom; best = t; }
        }
        return best;
    }

    /// <summary>The unjudged tile of a lane nearest the bottom of the screen, among those seen.</summary>
    public SliderClick? LowestOnScreen(int lane)
    {
        SliderClick? best = null;
        float bestY = float.MaxValue;
        foreach (var t in _m.activeTiles)
        {
            if (t.lane != lane || t.IsJudged || !t.seen || !t.GameObject.ActiveSelf) continue;
            if (t.ScreenY < bestY) { bestY = t.ScreenY; best = t; }
        }
        return best;
    }

    private SliderClick? StoppedTileIn(int lane)
    {
        if (!_m.if_continue) return null;
        foreach (var t in _m.activeTiles) if (t.lane == lane && t.is_miss_tile) return t;
        return null;
    }

    private CoinClick? CoinInReach(int lane)
    {
        var container = _m.coin;
        if (container == null) return null;
        float baseY = container.Transform.AnchoredPosition.Y, x = _m.lanes[lane], line = _m.decisionLineHeight;
        foreach (var c in _m.coins)
        {
            if (c.taken) continue;
            var rt = c.Transform;
            if (MathF.Abs(rt.AnchoredPosition.X - x) > 1) continue;
            float bottom = baseY + rt.AnchoredPosition.Y - rt.Pivot.Y * rt.SizeDelta.Y;
            if (Judgement.InReach(bottom, bottom + rt.SizeDelta.Y, line)) return c;
        }
        return null;
    }
}
