using System.Numerics;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Engine.UI;

namespace Keyfall;

/// <summary>
/// Before the game boots: the packed content (assets/, made by the content builder) is there and its data table reads.
/// Without it the start-up flow could only wait for tables that never come, so the program says so in one line instead.
/// </summary>
internal static class ContentCheck
{
    public const string TableAddress = "TableTool/allInOne";
    public const string BuildHint = "build it with: bash build/build-content.sh (run.sh builds it first)";

    /// <summary>Null when the content is usable; otherwise the one line that says what is missing, where, and how to build it.</summary>
    public static string? Problem(string? assetsDir)
    {
        string dir;
        if (assetsDir != null) dir = Path.GetFullPath(assetsDir);
        else if (Find() is { } found) dir = found;
        else return $"no game content: no assets/manifest.json in {AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)} or any folder above it; {BuildHint}";

        var manifest = Path.Combine(dir, "manifest.json");
        if (!File.Exists(manifest)) return $"no game content in {dir}: manifest.json is missing; {BuildHint}";
        string? tableFile;
        try { tableFile = TableFile(File.ReadAllText(manifest)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return $"the game content in {dir} cannot be read: manifest.json: {FirstLine(e.Message)}; {BuildHint}";
        }
        if (tableFile == null) return $"the game content in {dir} has no data table ({TableAddress} is not in manifest.json); {BuildHint}";
        var table = Path.Combine(dir, tableFile.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            using var stream = File.OpenRead(table);
            using var doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("not a table document");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return $"the data table {table} cannot be read ({FirstLine(e.Message)}); {BuildHint}";
        }
        return null;
    }

    private static string? TableFile(string manifestJson)
    {
        using var doc = JsonDocument.Parse(manifestJson);
        foreach (var e in doc.RootElement.GetProperty("entries").EnumerateArray())
            if (e.GetProperty("address").GetString() == TableAddress) return e.GetProperty("file").GetString();
        return null;
    }

    /// <summary>The same search the hosts make: assets/ with a manifest, from the executable's folder upwards.</summary>
    private static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(p, "manifest.json"))) return p;
        }
        return null;
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    public const string SceneName = "NoContent";

    /// <summary>The window's answer: the same line on screen, instead of an empty field.</summary>
    public static void ShowIn(string message)
    {
        SceneManager.Register(SceneName, scene =>
        {
            var bg = new GameObject("Background", scene.Root);
            bg.Transform.Stretch();
            var image = bg.AddComponent<Image>();
            image.Sprite = Shapes.VerticalGradient(Color.FromHex("#2A1660"), Color.FromHex("#070A1E"));
            image.RaycastTarget = false;
            Label(scene.Root, "Title", "Game content missing", 72, true, 180);
            Label(scene.Root, "Message", message, 40, false, -60).Wrap = true;
        });
        SceneManager.LoadScene(SceneName);
    }

    private static Text Label(GameObject parent, string name, string content, float size, bool bold, float y)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(920, bold ? 120 : 300), new Vector2(0.5f, 0.5f));
        var t = go.AddComponent<Text>();
        t.Content = content; t.FontSize = size; t.Bold = bold; t.Alignment = TextAlign.MiddleCenter; t.Shadow = true; t.RaycastTarget = false;
        return t;
    }
}
