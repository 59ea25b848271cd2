using System.Globalization;
using System.Text.Json;
using Brigade.Platform.Core;
using Brigade.Platform.Device;

namespace Brigade.Platform.Java;

/// <summary>
/// Android's Java side as the desktop build offers it: static methods of named classes. Off Android there is
/// no Java side and every call fails with a clear error. Under Android emulation a call is answered by a
/// method registered in process (<see cref="RegisterStatic"/>), else by a fixed answer from the application's
/// settings:
/// <code>
/// "javaSide": { "com.example.Activity": { "IsNotchScreen": true } }
/// </code>
/// A class or method found in neither place fails as it would on a device that lacks it.
/// </summary>
public static class JavaSide
{
    static JavaSide() => ResetRegistry.Register(Reset);

    /// <summary>The settings section that holds fixed answers, by class name and then method name.</summary>
    public const string SettingsSection = "javaSide";

    private static readonly Dictionary<(string Class, string Method), Func<object?[], object?>> Methods = new();

    public static bool isAvailable => Application.platform == RuntimePlatform.Android;

    /// <summary>Makes <paramref name="className"/>.<paramref name="methodName"/> answer through <paramref name="method"/>.</summary>
    public static void RegisterStatic(string className, string methodName, Func<object?[], object?> method)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(method);
        Methods[(className, methodName)] = method;
    }

    internal static void Reset() => Methods.Clear();

    internal static object? Invoke(string className, string methodName, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!isAvailable)
        {
            throw new JavaException("cannot call " + className + "." + methodName + ": the Java side exists only on Android, and this player runs as " + Application.platform);
        }

        if (Methods.TryGetValue((className, methodName), out var method))
        {
            return method(args);
        }

        var section = AppSettings.current.GetSection(SettingsSection);
        if (section is not { ValueKind: JsonValueKind.Object } classes || !classes.TryGetProperty(className, out var members))
        {
            throw new JavaException("cannot call " + className + "." + methodName + ": the Java class " + className + " was not found");
        }

        if (members.ValueKind != JsonValueKind.Object || !members.TryGetProperty(methodName, out var answer))
        {
            throw new JavaException("cannot call " + className + "." + methodName + ": the class has no static method " + methodName);
        }

        return answer;
    }

    internal static T Convert<T>(string className, string methodName, object? answer)
    {
        if (answer is JsonElement json)
        {
            answer = FromJson(json, typeof(T));
        }

        if (answer is T typed) return typed;
        if (answer is null && default(T) is null) return default!;
        try
        {
            return (T)System.Convert.ChangeType(answer, typeof(T), CultureInfo.InvariantCulture)!;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentNullException)
        {
            throw new JavaException(className + "." + methodName + " answered " + Describe(answer) + ", not a " + typeof(T).Name);
        }
    }

    private static object? FromJson(JsonElement json, Type wanted) => json.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Number when wanted == typeof(int) && json.TryGetInt32(out var i) => i,
        JsonValueKind.Number when wanted == typeof(long) && json.TryGetInt64(out var l) => l,
        JsonValueKind.Number => json.GetDouble(),
        _ => json.GetRawText(),
    };

    private static string Describe(object? value) => value switch
    {
        null => "nothing",
        string s => "the text \"" + s + "\"",
        _ => value.GetType().Name + " " + System.Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
