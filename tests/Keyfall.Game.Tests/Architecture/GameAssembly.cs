/*
 * Reads the game twice, as source text and as a compiled assembly, and joins the two by type name.
 * FolderOfTypes scans the source files and maps full type names to graph nodes, while Uses
 * collects the game types that a compiled type refers to, down to the instructions in its method
 * bodies. Key turns a reflected type into the same name form as the map, so both sides must change
 * together.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Keyfall.Game.Tests.Architecture;

/// <summary>
/// The game assembly seen from outside: which source folder each type lives in, and which types each type
/// uses (signatures and method bodies).
/// </summary>
internal static partial class GameAssembly
{
    public static readonly Assembly Assembly = typeof(GameBoot).Assembly;

    /// <summary>
    /// Climbs from the test output folder to the one that holds the solution file, so the tests
    /// have to run from somewhere inside the source tree.
    /// </summary>
    public static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) return Path.Combine(dir.FullName, "src", "Keyfall.Game");
        throw new DirectoryNotFoundException("Keyfall.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches both file-scoped and block namespaces at the start of a line; group 1 is the dotted
    /// name.
    /// </summary>
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceRx();

    /// <summary>
    /// Group 1 is the name after the keyword. The optional part after record keeps "record struct
    /// Foo" from yielding "struct" as the name.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)")]
    private static partial Regex TypeRx();

    /// <summary>Folders below src/Keyfall.Game that count as a node of their own in the graph.</summary>
    private static readonly Dictionary<string, string> Nodes = new()
    {
        ["content/tables"] = "tables",
        ["content/loading"] = "loading",
        ["progress/settlement"] = "results",
        ["leaderboard/views"] = "boards",
    };

    /// <summary>Top-level type full name (without generic arity) → its node: the first folder below src/Keyfall.Game.</summary>
    public static Dictionary<string, string> FolderOfTypes()
    {
        var root = SourceRoot();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform, so that the prefixes in Nodes match.
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Skips build output and files directly in the root, which have no folder.
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/") || !rel.Contains('/')) continue;
            var folder = rel[..rel.IndexOf('/')];
            // A listed subfolder overrides the first folder: content/tables/X.cs belongs to
            // tables, not content.
            foreach (var (prefix, node) in Nodes)
                if (rel.StartsWith(prefix + "/", StringComparison.Ordinal)) folder = node;
            // Without this, words such as "class" followed by a name in a comment or string would
            // count as declarations.
            var text = StripComments(File.ReadAllText(file));
            var namespaces = NamespaceRx().Matches(text);
            foreach (Match t in TypeRx().Matches(text))
            {
                // the nearest namespace declared before the type (files with block namespaces may have several)
                var ns = namespaces.LastOrDefault(n => n.Index < t.Index)?.Groups[1].Value ?? "";
                // For a partial type spread over several files, the folder of the first file found
                // stands.
                map.TryAdd(ns.Length == 0 ? t.Groups[1].Value : ns + "." + t.Groups[1].Value, folder);
            }
        }
        return map;
    }

    /// <summary>
    /// Strings are matched along with comments so that slashes inside a literal do not start a
    /// comment and swallow the rest of the line. Singleline lets a block comment span lines, while
    /// the other two forms stop at the line end.
    /// </summary>
    private static string StripComments(string text) =>
        Regex.Replace(text, @"//[^\n]*|/\*.*?\*/|""(?:[^""\\\n]|\\.)*""", "", RegexOptions.Singleline);

    /// <summary>The outermost declaring type, so lambdas, iterators and state machines count for their owner.</summary>
    public static Type Owner(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Gives the outermost type's full name, cut before the generic arity mark, because the source
    /// scan sees just the bare name.
    /// </summary>
    public static string Key(Type t)
    {
        t = Owner(t);
        var name = t.FullName ?? t.Name;
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    public static bool IsCompilerGenerated(Type t)
    {
        // Both the attribute and a name starting with '<' are required, so a type with an ordinary
        // name is not dropped for the attribute alone. The declaring types are checked too, which
        // covers types nested in generated ones.
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) && x.Name.StartsWith('<')) return true;
        return t.Name.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal);
    }

    public static Type[] Types()
    {
        // If some types fail to load, the exception still carries the others, with null in the
        // failed places.
        try { return Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the base type, which is examined in its own right.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every game type a type uses: base, interfaces, members' signatures, and what its method bodies touch.</summary>
    public static IEnumerable<Type> Uses(Type type)
    {
        var found = new HashSet<Type>();
        // Breaks a type down until game types remain: arrays, pointers and by-ref types give their
        // element, and a constructed generic gives its arguments and its definition. A List of Foo
        // thus adds Foo, while List itself fails the assembly test.
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition) { foreach (var a in t.GetGenericArguments()) Add(a); Add(t.GetGenericTypeDefinition()); return; }
            // Has to precede the assembly test, since a type parameter declared by game code
            // reports the game's assembly.
            if (t.IsGenericParameter) return;
            if (t.Assembly == Assembly) found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var a in m.GetCustomAttributesData()) Add(a.AttributeType);
            var body = m.GetMethodBody();
            // Abstract and interface methods without a body have just a signature to add.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in BodyTokens(m, body.GetILAsByteArray()!))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    // The return type is added too, so a type that merely passes through a chain
                    // of calls is still seen.
                    case MethodBase mb: Add(mb.DeclaringType); if (mb is MethodInfo r) Add(r.ReturnType); break;
                    case FieldInfo fi: Add(fi.DeclaringType); Add(fi.FieldType); break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Lookup from an instruction's numeric value to its description, built once from the public
    /// fields of OpCodes.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the raw IL and yields the members its tokens name. Instructions differ in length, so
    /// each operand size has to be exact: one wrong size and the following bytes would be read as
    /// the wrong instructions.
    /// </summary>
    private static IEnumerable<MemberInfo> BodyTokens(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which resolve only with these
        // arguments as context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE announces a two-byte instruction: FE 01 becomes 0xFE01, the form in which the
            // table holds it.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            // A switch stores a count and then that many 4-byte targets, so 3 targets take 4 + 12
            // = 16 bytes. The default of 4 covers tokens, long branches, 32-bit integers and
            // single floats.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                // A token that cannot be resolved is skipped and the walk goes on. The result is
                // kept in a variable because C# does not allow yield return inside a try block
                // with a catch.
                try { member = module.ResolveMember(BitConverter.ToInt32(il, pos), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member != null) yield return member;
            }
            pos += size;
        }
    }
}
