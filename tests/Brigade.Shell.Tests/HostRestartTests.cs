using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brigade.Shell.Tests.Engine;

namespace Brigade.Shell.Tests;

/// <summary>
/// Two runs of a host in one process, each started, restarted (the game's own restart) and stopped: the second
/// starts from exactly the class-wide state the first started from, and does what the first did.
/// </summary>
public class HostRestartTests
{
    private const string Entry = """
        local P = CS.EngineProbe
        P.Add("entry")
        local frames = 0
        function update(dt)
          frames = frames + 1
          P.Add(string.format("update %d %.2f", frames, dt))
          if frames == 2 then CS.GameEngine.RestartGame() end
        end
        """;

    [Fact]
    public void A_second_run_starts_from_the_state_the_first_started_from_and_does_the_same()
    {
        var (startOfFirst, callsOfFirst) = RunOnce();
        var (startOfSecond, callsOfSecond) = RunOnce();

        Assert.Equal(callsOfFirst, callsOfSecond);
        var left = startOfSecond.Where(p => startOfFirst.GetValueOrDefault(p.Key) != p.Value)
            .Select(p => $"{p.Key}: {startOfFirst.GetValueOrDefault(p.Key) ?? "(absent)"} -> {p.Value}").ToList();
        Assert.True(left.Count == 0, "class-wide state left from the first run:\n" + string.Join("\n", left));
    }

    private static (Dictionary<string, string> Start, List<string> Calls) RunOnce()
    {
        Dictionary<string, string> start;
        List<string> calls;
        using (var run = new EngineRun(Entry))
        {
            start = ClassWideState();
            // Leave a mark on class-wide state all over the platform and the shell.
            Screen.SetSize(640, 480);
            Time.timeScale = 0.5f;
            PlayerPrefsLike();
            JavaSide.RegisterStatic("a.Left", "Over", _ => 1);
            new SceneObject("Canvas").AddComponent<Canvas>();
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.depth = 3;
            new SceneObject("Box").AddComponent<BoxCollider>();
            for (var i = 0; i < 12; i++) run.Frame();
            calls = [.. run.Calls];
            Assert.Equal(2, calls.Count(c => c == "entry"));
        }
        return (start, calls);
    }

    private static void PlayerPrefsLike()
    {
        KeyValueStore.SetString("left", "over");
        Log.threshold = LogLevel.Warning;
        Log.threshold = LogLevel.Info;
    }

    /// <summary>Every static field of the platform's and the shell's types, as a comparable text.</summary>
    private static Dictionary<string, string> ClassWideState()
    {
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        var types = typeof(Component).Assembly.GetTypes().Concat(typeof(GameEngine).Assembly.GetTypes())
            .Where(t => !t.IsGenericTypeDefinition && !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .Append(typeof(Singleton<HotUpdateConfig>)).Append(typeof(Singleton<AssetBundleHotUpdateManager>));
        foreach (var type in types)
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || IsCodeFact(type, field)) continue;
                state[$"{type.FullName}.{field.Name}"] = Describe(field.GetValue(null));
            }
        }
        return state;
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string or bool or Enum or IFormattable => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
        Delegate d => "delegate x" + d.GetInvocationList().Length,
        ICollection c => value.GetType().Name + " count " + c.Count,
        _ => value.GetType().Name,
    };

    /// <summary>
    /// What a run may leave on purpose: caches of reflection and compiled bindings, what is installed or hooked
    /// once per process, identity counters that only grow, the registry's members, and what the host's own
    /// configuration sets (each run has its own application folder).
    /// </summary>
    private static readonly HashSet<string> NotRunState =
    [
        "Brigade.Platform.Core.ComponentFactory.Checked",
        "Brigade.Platform.Core.EngineLoop.StandingStages",
        "Brigade.Platform.Core.EngineObject._lastInstanceId",
        "Brigade.Platform.Core.ResetRegistry.Resets",
        "Brigade.Platform.Core.SceneManager.<applicationScenesFolder>k__BackingField",
        "Brigade.Platform.UI.UIRuntime._installed",
        "Brigade.Platform.Rendering.RenderPipeline._installed",
        "Brigade.Platform.Device.Application._appFolder",
        "Brigade.Platform.Device.Application._dataPath",
        "Brigade.Platform.Device.Application._streamingAssetsPath",
        "Brigade.Platform.Device.Application._persistentDataPath",
        "Brigade.Platform.Device.DeviceInfo._identifier",
        "Brigade.Platform.Device.KeyValueStore._generation",
        "Brigade.Platform.Device.KeyValueStore._exitHooked",
    ];

    private static bool IsCodeFact(Type type, FieldInfo field) =>
        NotRunState.Contains($"{type.FullName}.{field.Name}") ||
        field.Name.Contains("Cache", StringComparison.OrdinalIgnoreCase) ||
        type.Namespace == "Brigade.Platform.Lua" && type.Name != nameof(LuaHost) ||
        type == typeof(ComponentRegistry) || type == typeof(ComponentTypeInfo);
}
