/*
 * Fails the build when a static field that can change appears in the game assembly without a
 * listed reason. The one test walks the types by reflection, keeps the fields that IsMutable
 * accepts, and names each as type, dot, field. It then compares these names with the keys of
 * Allowed in both directions, so a new field must be listed and a removed or renamed one must be
 * taken off.
 */
using System.Collections;
using System.Reflection;

namespace Keyfall.Game.Tests.Architecture;

/// <summary>
/// The game keeps its state in the engine context (<c>Held</c>), so a new context starts clean. A mutable static
/// field outlives the context; the few that may do so are listed here with the reason.
/// </summary>
public class StaticStateTests
{
    /// <summary>
    /// A key must match what reflection reports, so an auto-property is listed under its backing
    /// field, as in "&lt;Store&gt;k__BackingField". The value is a reason for the reader; the test
    /// does not look at it.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // process-wide by nature
        ["Keyfall.Game.Progress.SecurePrefs._codec"] = "the cipher is made once per process from the fixed application key and holds no player data",
        ["Keyfall.Game.Progress.SecurePrefs._codecKey"] = "the key the cached cipher was made from, to make it again when the key source changes",
        ["Keyfall.Game.Progress.SecurePrefs.StoredKeys"] = "stored names are a pure function of the key and the name; cleared with the cipher",
        ["Keyfall.Game.Content.CacheWriter._pending"] = "background cache writes finish in order, also after the context that started them ended",
        ["Keyfall.Game.Content.CacheWriter._failures"] = "failed background writes of the process (the writes above outlive their context)",
        ["Keyfall.Game.Gameplay.NumberText._plain"] = "texts of numbers, a pure function of the number, shared so play makes no strings",
        ["Keyfall.Game.Gameplay.NumberText._combo"] = "as above",
        ["Keyfall.Game.Gameplay.NumberText._plus"] = "as above",
        ["Keyfall.Game.Leaderboard.RankTexts.PointTexts"] = "texts of points on the boards, a pure function of the number (bounded)",
        // seams whose defaults are stateless forwards to the running context
        ["Keyfall.Game.Progress.SecurePrefs.<Store>k__BackingField"] = "the plain store: by default a forward to the running context's preferences; a test may swap it and restores it",
        ["Keyfall.Game.Progress.SecurePrefs.<KeySource>k__BackingField"] = "by default reads the running context's setting",
        ["Keyfall.Game.Progress.SecurePrefs.<Undecodable>k__BackingField"] = "by default logs to the running context",
        ["Keyfall.Game.Progress.SecurePrefs.<Unbound>k__BackingField"] = "by default logs to the running context",
    };

    /// <summary>
    /// Open generic definitions, compared with the declared type of a readonly field: a
    /// List&lt;int&gt; field reduces to List&lt;&gt; and matches.
    /// </summary>
    private static readonly Type[] MutableCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(LinkedList<>),
    ];

    private static bool IsMutable(FieldInfo f)
    {
        // This check has to come first: a const is not init-only, so the next line would report it
        // as mutable.
        if (f.IsLiteral) return false;
        // Without readonly the field can be reassigned, whatever its type is.
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        return t.IsGenericType && MutableCollections.Contains(t.GetGenericTypeDefinition());
    }

    [Fact]
    public void No_mutable_static_field_outside_the_allow_list()
    {
        // DeclaredOnly reports a field under the type that declares it and not again under
        // subclasses. Skipping generated types does not skip generated fields, so property backing
        // fields in ordinary types still show up.
        var found = GameAssembly.Types()
            .Where(t => !GameAssembly.IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsMutable)
                .Select(f => (t.FullName ?? t.Name) + "." + f.Name))
            .ToList();
        var unexpected = found.Where(n => !Allowed.ContainsKey(n)).Order().ToList();
        Assert.True(unexpected.Count == 0, "mutable static state outside the engine context:\n" + string.Join("\n", unexpected));
        // A leftover entry would silently excuse a later field of the same name, so it fails the
        // test too.
        var stale = Allowed.Keys.Where(n => !found.Contains(n)).ToList();
        Assert.True(stale.Count == 0, "allowed but gone (drop them from the list): " + string.Join(", ", stale));
    }
}
