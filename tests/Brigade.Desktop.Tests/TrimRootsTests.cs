using System.Xml.Linq;
using Brigade.Platform.Lua;
using Brigade.Testing;

namespace Brigade.Desktop.Tests;

/// <summary>
/// The published host's framework is trimmed to what C# calls; src/Desktop/TrimRoots.xml keeps the framework types
/// scripts see with all their members. A type scripts may see but the file does not keep works in every test and
/// breaks only in the build players run (a script calling a list member no C# code calls finds nothing).
/// </summary>
public class TrimRootsTests
{
    private static readonly string RootsFile =
        Path.Combine(Path.GetDirectoryName(SampleLayout.SampleFolder)!, "src", "Desktop", "TrimRoots.xml");

    private static List<(string Assembly, string Type)> Roots() =>
        XDocument.Load(RootsFile).Root!.Elements("assembly")
            .SelectMany(a => a.Elements("type").Select(t => ((string)a.Attribute("fullname")!, (string)t.Attribute("fullname")!)))
            .ToList();

    [Fact]
    public void EveryKeptTypeExistsWhereTheFileSaysAndIsKeptWhole()
    {
        // The trimmer only warns about a type it cannot find, and the warnings do not stop the build.
        var root = XDocument.Load(RootsFile).Root!;
        foreach (var type in root.Descendants("type"))
        {
            Assert.Equal("all", (string?)type.Attribute("preserve"));
        }
        var missing = Roots().Where(r => Type.GetType(r.Type.Replace('/', '+') + ", " + r.Assembly) is null).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryFrameworkTypeScriptsSeeWithMembersIsKept()
    {
        var kept = Roots().Select(r => r.Type.Replace('/', '+')).ToHashSet();
        var framework = new[] { typeof(object).Assembly, typeof(Stack<>).Assembly, typeof(System.Collections.ObjectModel.ObservableCollection<>).Assembly };
        var notKept = new List<string>();
        foreach (var assembly in framework)
        {
            foreach (var type in assembly.GetExportedTypes())
            {
                // Numbers, booleans and enums cross as plain values; a delegate's Invoke is the runtime's own; an
                // exception's members come from System.Exception (kept), what derived types add is rarely read.
                if (type.IsPrimitive || type.IsEnum || typeof(Delegate).IsAssignableFrom(type) || typeof(Exception).IsAssignableFrom(type)) continue;
                if (type == typeof(void) || type == typeof(IntPtr) || type == typeof(UIntPtr)) continue;
                if (type.IsGenericTypeDefinition && type.IsNested) continue;
                var probe = Closed(type);
                if (probe is null || !LuaSurface.IsAllowed(probe)) continue;
                if (!kept.Contains(type.FullName!)) notKept.Add(type.FullName!);
            }
        }
        Assert.Empty(notKept);
        Assert.Contains("System.Exception", kept);
    }

    /// <summary>A generic definition closed over int (or object, where a constraint asks for a class).</summary>
    private static Type? Closed(Type type)
    {
        if (!type.IsGenericTypeDefinition) return type;
        foreach (var argument in new[] { typeof(int), typeof(object) })
        {
            try
            {
                return type.MakeGenericType(type.GetGenericArguments().Select(_ => argument).ToArray());
            }
            catch (ArgumentException)
            {
                // A constraint the argument does not meet.
            }
        }
        return null;
    }
}
