using Keyfall.Game.Progress;

namespace Keyfall.Game.Content;

/// <summary>The player's record of one song, stored under the song id followed by a field word.</summary>
public sealed class MusicData
{
    public string MusicId;
    private bool _isUnlock;
    private int _score;
    private bool _isLike;
    private int _starNum;
    private int _finishNum;
    private int _playNum;

    public MusicData(MusicInfo info)
    {
        MusicId = info.musicId ?? "";
        // the record is read when asked for: a catalogue of thousands of songs reads none of it at start-up
        if (IsFree(info)) IsUnlock = true;
    }

    /// <summary>Stores a song free from the start (no unlock type, or a cost of no coins) as unlocked.</summary>
    internal static void OpenIfFree(MusicInfo info)
    {
        if (IsFree(info)) SecurePrefs.SetBool((info.musicId ?? "") + "unLockState", true);
    }

    private static bool IsFree(MusicInfo info) =>
        info.UnlockType is var kind && (kind == UnlockKind.None || (kind == UnlockKind.Coin && info.UnlockCost <= 0));

    public bool IsUnlock
    {
        get => _isUnlock = SecurePrefs.GetBool(MusicId + "unLockState", false);
        set { _isUnlock = value; SecurePrefs.SetBool(MusicId + "unLockState", value); }
    }

    public bool IsLike
    {
        get => _isLike = SecurePrefs.GetBool(MusicId + "isLike", false);
        set { _isLike = value; SecurePrefs.SetBool(MusicId + "isLike", value); }
    }

    /// <summary>Best points; only ever raised.</summary>
    public int Score
    {
        get => _score = SecurePrefs.GetInt(MusicId + "totalPoint", 0);
        set => Raise(ref _score, "totalPoint", value);
    }

    public int StarNum
    {
        get => _starNum = SecurePrefs.GetInt(MusicId + "starNum", 0);
        set => Raise(ref _starNum, "starNum", value);
    }

    public int FinishNum
    {
        get => _finishNum = SecurePrefs.GetInt(MusicId + "finishNum", 0);
        set => Raise(ref _finishNum, "finishNum", value);
    }

    public int PlayNum
    {
        get => _playNum = SecurePrefs.GetInt(MusicId + "playNum", 0);
        set => Raise(ref _playNum, "playNum", value);
    }

    /// <summary>Stores <paramref name="value"/> only above what is stored (not above a copy that may never have been read).</summary>
    private void Raise(ref int field, string word, int value)
    {
        field = SecurePrefs.GetInt(MusicId + word, 0);
        if (value <= field) return;
        field = value;
        SecurePrefs.SetInt(MusicId + word, value);
    }
}
