/*
 * Enforces the allowed dependencies between the platform's folders in two ways, both measured
 * against the MayUse table. One test walks the compiled types by reflection, with UsesOf
 * collecting the types each one names and FolderOf mapping them to folders. Another searches the
 * source text, which reaches uses inside method bodies. The remaining tests keep the table itself
 * meaningful: each platform type must belong to a listed folder, and the listed graph must have no
 * cycle.
 */
using System.Reflection;

namespace Brigade.Platform.Tests;

/// <summary>
/// Holds the folder graph of src/Platform/README.md: each folder is a namespace, and a type of one folder may
/// name only the types of the folders listed for it — in its base types and interfaces, fields, properties,
/// events and method signatures, and in what the compiler keeps of its method bodies (closures, iterators).
/// </summary>
public class FolderDependencyTests
{
    /// <summary>The folders each folder may use (besides itself). Keep it equal to the README's graph.</summary>
    public static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["Math"] = [],
        ["Core"] = ["Math"],
        ["Device"] = ["Core", "Math"],
        ["Audio"] = ["Core", "Math", "Device"],
        ["Rendering"] = ["Core", "Math", "Device"],
        ["Physics"] = ["Core", "Math", "Device"],
        ["UI"] = ["Core", "Math", "Device", "Rendering", "Physics"],
        ["Web"] = ["Core", "Math", "Device", "Rendering"],
        ["Animation"] = ["Core", "Math", "Device", "Rendering", "Audio", "UI"],
        ["Assets"] = ["Core", "Math", "Device", "Rendering", "Audio", "Animation"],
        ["Java"] = ["Core", "Math", "Device"],
        ["Lua"] = ["Core", "Math", "Device", "Audio", "Rendering", "Physics", "UI", "Web", "Animation", "Assets"],
        ["Services"] = ["Core", "Math", "Device", "Rendering", "Physics", "UI", "Web", "Lua"],
        ["Hosting"] = ["Core", "Math", "Device", "Audio", "Rendering", "Physics", "UI", "Web", "Animation", "Assets", "Lua", "Java", "Services"],
    };

    /// <summary>
    /// DeclaredOnly attributes a member to the type that declares it, so a derived type in another
    /// folder is not blamed for its base's signatures. NonPublic brings in private members and the
    /// fields of compiler-generated closures.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_platform_type_lives_in_a_known_folder()
    {
        // A type directly in Brigade.Platform counts as a stray too: FolderOf returns the whole
        // namespace for it, which is no key of the table.
        var strays = PlatformTypes().Where(t => FolderOf(t) is not { } f || !MayUse.ContainsKey(f)).Select(t => t.FullName).ToList();
        Assert.Empty(strays);
    }

    [Fact]
    public void No_folder_uses_one_it_must_not()
    {
        // The set drops repeated findings, and ordinal sorting keeps the failure message the same
        // from run to run.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in PlatformTypes())
        {
            // Never null here, as PlatformTypes yields only types of that assembly that have a
            // namespace. A folder missing from the table would make the MayUse lookup below throw;
            // the previous test names such types clearly.
            var folder = FolderOf(type)!;
            foreach (var (used, where) in UsesOf(type))
            {
                // FolderOf gives null for types from other assemblies, such as string, so the rule
                // applies only among the platform's own folders.
                if (FolderOf(used) is not { } usedFolder || usedFolder == folder) continue;
                if (!MayUse[folder].Contains(usedFolder))
                {
                    wrong.Add($"{folder} -> {usedFolder}: {type.FullName} {where} {used.Name}");
                }
            }
        }
        Assert.True(wrong.Count == 0, "folders using what they must not:\n" + string.Join("\n", wrong));
    }

    /// <summary>Method bodies are not in the metadata: the sources' using directives and qualified names show them.</summary>
    [Fact]
    public void No_source_file_imports_a_folder_it_must_not()
    {
        // The tests run from a build output folder, so the search climbs until it meets the
        // solution file. At the drive root GetDirectoryName returns null, which ends the loop and
        // fails the assertion below.
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Brigade.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var platform = Path.Combine(root, "src", "Platform");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(platform, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on all systems let the prefix checks and the split below work the
            // same on Windows.
            var relative = Path.GetRelativePath(platform, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var folder = relative.Split('/')[0];
            // A file lying directly in src/Platform has its own file name as first segment, which
            // is not in the table, so it is skipped here.
            if (!MayUse.TryGetValue(folder, out var allowed)) continue;
            // The group captures only the segment after the prefix, so
            // Brigade.Platform.Core.Something counts as Core. This is a plain text search: a
            // mention in a comment or string counts as a use as well.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), @"Brigade\.Platform\.(\w+)"))
            {
                var used = m.Groups[1].Value;
                // The ContainsKey check ignores a captured word that is no folder, such as a type
                // name placed straight after the prefix.
                if (used != folder && MayUse.ContainsKey(used) && !allowed.Contains(used)) wrong.Add($"{relative} uses {used}");
            }
        }
        Assert.True(wrong.Count == 0, "source files importing what their folder must not:\n" + string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void The_graph_has_no_cycle()
    {
        // The done set holds folders already entered and keeps shared ones from being walked
        // again; the path list holds only the chain from the starting folder to the current one.
        var done = new HashSet<string>();
        var path = new List<string>();
        void Visit(string folder)
        {
            // This must come before the done check, because a folder on the path is already in
            // done and would return there unnoticed. For A -> B -> C -> B, SkipWhile drops A and
            // the message reads B -> C -> B.
            if (path.Contains(folder)) Assert.Fail("folder cycle: " + string.Join(" -> ", path.SkipWhile(f => f != folder).Append(folder)));
            if (!done.Add(folder)) return;
            path.Add(folder);
            // The indexer throws if a list names a folder that has no entry of its own, so a
            // misspelt name also fails this test.
            foreach (var next in MayUse[folder]) Visit(next);
            path.RemoveAt(path.Count - 1);
        }
        foreach (var folder in MayUse.Keys) Visit(folder);
    }

    internal static IEnumerable<Type> PlatformTypes() => typeof(Component).Assembly.GetTypes()
        .Where(t => t.Namespace is not null && t.Namespace.StartsWith("Brigade.Platform", StringComparison.Ordinal));

    /// <summary>
    /// Returns the first namespace segment after the prefix: Brigade.Platform.UI.Layout gives "UI".
    /// A namespace without that prefix is returned whole, and a type of another assembly, or one
    /// without a namespace, gives null.
    /// </summary>
    internal static string? FolderOf(Type type)
    {
        if (type.Assembly != typeof(Component).Assembly || type.Namespace is not { } ns) return null;
        const string prefix = "Brigade.Platform.";
        return ns.StartsWith(prefix, StringComparison.Ordinal) ? ns[prefix.Length..].Split('.')[0] : ns;
    }

    private static IEnumerable<(Type Used, string Where)> UsesOf(Type type)
    {
        var found = new List<(Type, string)>();
        // Takes a type apart into the types it names. Arrays, by-ref and pointer types are reduced
        // to their element, and generic arguments are followed recursively, so Dictionary<string,
        // Foo[]> records Dictionary, string and Foo. Null is accepted because interfaces have no
        // base type.
        void Add(Type? t, string where)
        {
            if (t is null) return;
            if (t.HasElementType)
            {
                Add(t.GetElementType(), where);
                return;
            }
            if (t.IsGenericParameter) return;
            found.Add((t, where));
            if (t.IsGenericType) foreach (var arg in t.GetGenericArguments()) Add(arg, where);
        }
        Add(type.BaseType, "derives from");
        // GetInterfaces also returns interfaces inherited from the base type or from other
        // interfaces, so these count as uses of this type as well.
        foreach (var i in type.GetInterfaces()) Add(i, "implements");
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType, "has field " + f.Name + " of");
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, "has property " + p.Name + " of");
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, "has event " + e.Name + " of");
        // The cast gives methods and constructors a common element type for Concat. Property and
        // event accessors are methods too, so one property can be reported both as a property and
        // through its accessors.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType, m.Name + " returns");
            foreach (var p in m.GetParameters()) Add(p.ParameterType, m.Name + " takes");
        }
        // Reads the attribute data without creating the attributes. Only those on the type itself
        // are covered, not those on its members.
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType, "is marked");
        return found;
    }
}
