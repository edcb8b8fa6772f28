/*
 * Holds the game's source folders to a fixed dependency graph. Allowed is the graph; GameAssembly
 * supplies the folder of each type and the types it uses, and the first test compares the two. The
 * other tests guard that comparison: one shows that the graph has no cycle, the other that no
 * ordinary type is missing from the folder map. Permissions are direct and not inherited:
 * leaderboard may use content, and content may use gameplay, yet leaderboard may not use gameplay.
 */
namespace Keyfall.Game.Tests.Architecture;

/// <summary>The folders of the game depend on each other one way only, as drawn in docs/architecture.md.</summary>
public class FolderGraphTests
{
    /// <summary>Which folders each folder may use (besides itself). Keep in step with docs/architecture.md.</summary>
    public static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["common"] = [],
        ["sdk"] = [],
        ["tables"] = ["common"],
        ["skins"] = ["common"],
        ["progress"] = ["skins", "tables", "common"],
        ["localisation"] = ["progress", "tables", "common"],
        ["audio"] = ["progress", "common"],
        ["kit"] = ["audio", "localisation", "common"],
        ["content"] = ["skins", "gameplay", "progress", "localisation", "kit", "audio", "tables", "common"],
        ["leaderboard"] = ["skins", "content", "progress", "tables", "common"],
        ["gameplay"] = ["skins", "audio", "progress", "localisation", "kit", "tables", "common"],
        ["shop"] = ["skins", "gameplay", "content", "kit", "audio", "progress", "localisation", "sdk", "tables", "common"],
        ["scenes"] = ["skins", "shop", "gameplay", "content", "kit", "audio", "progress", "localisation", "sdk", "tables", "common"],
        // scene folders inside a subsystem's folder: the song loading scene and the results screen
        ["loading"] = ["skins", "content", "progress", "localisation", "kit", "audio", "tables", "common"],
        ["results"] = ["skins", "shop", "gameplay", "content", "leaderboard", "kit", "audio", "progress", "localisation", "sdk", "tables", "common"],
        ["boards"] = ["skins", "leaderboard", "gameplay", "content", "kit", "audio", "progress", "localisation", "sdk", "tables", "common"],
        ["hall"] = ["skins", "shop", "results", "boards", "gameplay", "content", "leaderboard", "kit", "audio", "progress", "localisation", "sdk", "tables", "common"],
        ["app"] = ["*"],
    };

    [Fact]
    public void Every_reference_between_folders_runs_along_the_graph()
    {
        var folders = GameAssembly.FolderOfTypes();
        // This has to come first, because the lookup in Allowed further down would throw on an
        // unknown folder instead of naming it.
        var unplaced = folders.Values.Distinct().Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(unplaced.Count == 0, "folders with no place in the graph: " + string.Join(", ", unplaced));

        // A sorted set merges repeated findings, such as those from a type and its nested types,
        // and keeps the report in a stable order.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in GameAssembly.Types())
        {
            // Types without a folder are passed over here; the last test in this class reports
            // them.
            if (!folders.TryGetValue(GameAssembly.Key(type), out var from)) continue;
            var allowed = Allowed[from];
            if (allowed.Contains("*")) continue;
            foreach (var used in GameAssembly.Uses(type))
            {
                // Types used within the same folder are fine and are not listed in Allowed, hence
                // the separate test for to == from.
                if (!folders.TryGetValue(GameAssembly.Key(used), out var to) || to == from || allowed.Contains(to)) continue;
                wrong.Add($"{from} → {to}: {GameAssembly.Key(type)} uses {GameAssembly.Key(used)}");
            }
        }
        Assert.True(wrong.Count == 0, "references against the graph:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_graph_itself_has_no_cycle()
    {
        // an arrow added both ways would let two folders lean on each other again
        var state = new Dictionary<string, int>();
        // Depth-first walk that returns the path of the first cycle, or null. State 1 means on the
        // current path, 2 means finished without a cycle, and no entry means not visited. If a and
        // b allowed each other, the walk from a would meet a again in state 1 and return "a → b →
        // a".
        string? Visit(string node, string path)
        {
            if (state.GetValueOrDefault(node) == 1) return path;
            if (state.GetValueOrDefault(node) == 2) return null;
            state[node] = 1;
            // "*" is no folder and has no entry of its own, so looking it up would throw.
            foreach (var next in Allowed[node].Where(n => n != "*"))
                if (Visit(next, path + " → " + next) is { } cycle) return cycle;
            state[node] = 2;
            return null;
        }
        // Each folder serves as a start, since no single one need reach them all. The shared state
        // keeps finished folders from being walked again.
        foreach (var node in Allowed.Keys)
        {
            var cycle = Visit(node, node);
            Assert.True(cycle == null, "a cycle: " + cycle);
        }
    }

    [Fact]
    public void Every_game_type_is_found_in_a_folder()
    {
        // A type the source scan misses would escape the graph check above.
        var folders = GameAssembly.FolderOfTypes();
        // Nested types are left out because Key reports them under their outermost type, which is
        // checked itself.
        var missing = GameAssembly.Types()
            .Where(t => !GameAssembly.IsCompilerGenerated(t) && t.DeclaringType == null && t.Namespace != null)
            .Select(GameAssembly.Key)
            .Where(k => !folders.ContainsKey(k))
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "types not found in any folder: " + string.Join(", ", missing));
    }
}
