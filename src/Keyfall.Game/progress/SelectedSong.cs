namespace Keyfall.Game.Progress;

/// <summary>The song last selected ("SelectedMusic", a plain entry): the one place that reads and writes it.</summary>
public static class SelectedSong
{
    public const string Key = "SelectedMusic";

    /// <summary>The stored song id, else <paramref name="fallback"/>.</summary>
    public static string Get(string fallback) => SecurePrefs.Store.GetString(Key, fallback);

    /// <summary>Stores a song id; an empty id is refused (the stored choice stays).</summary>
    public static void Set(string songId)
    {
        if (string.IsNullOrWhiteSpace(songId)) return;
        SecurePrefs.Store.SetString(Key, songId);
    }
}
