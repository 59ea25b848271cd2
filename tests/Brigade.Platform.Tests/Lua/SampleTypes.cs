/*
 * Supplies the C# types that the Lua tests publish and use from scripts. Sample is the centre: its
 * members take and return the enum, the struct, the node and Lua references, and the results are
 * simple enough to show which member ran and with what arguments. The static classes and events
 * hold state that outlives a single test, so they have Reset methods; LuaTestBase calls the one on
 * SampleStatics when a test ends.
 */
namespace Brigade.Platform.Tests.Lua;

/// <summary>
/// The values have gaps, so an index cannot pass for a value: Customer is the third name but has
/// the value 5.
/// </summary>
public enum SampleKind
{
    None = 0,
    Chef = 2,
    Customer = 5,
}

/// <summary>A small engine-like struct: constructors, fields, operators, methods, ToString.</summary>
public struct SampleVec
{
    public float x;
    public float y;

    public SampleVec(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly float Length => MathF.Sqrt(x * x + y * y);

    public static SampleVec zero => default;

    /// <summary>
    /// Changes the struct in place, so the effect is lost when it is called on a copy.
    /// </summary>
    public void Scale(float k)
    {
        x *= k;
        y *= k;
    }

    public static SampleVec operator +(SampleVec a, SampleVec b) => new(a.x + b.x, a.y + b.y);
    public static SampleVec operator -(SampleVec a, SampleVec b) => new(a.x - b.x, a.y - b.y);
    public static SampleVec operator -(SampleVec a) => new(-a.x, -a.y);
    public static SampleVec operator *(SampleVec a, float k) => new(a.x * k, a.y * k);
    /// <summary>
    /// C# does not swap operands for user-defined operators, so number times vector needs its own
    /// overload beside vector times number.
    /// </summary>
    public static SampleVec operator *(float k, SampleVec a) => new(a.x * k, a.y * k);
    public static bool operator ==(SampleVec a, SampleVec b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(SampleVec a, SampleVec b) => !(a == b);

    /// <summary>
    /// Goes through the operator, so both comparisons are exact on x and y, and the hash below is
    /// built from the same two fields.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is SampleVec v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}

public delegate void SampleUpdate(float dt);
public delegate string SampleGetText(string key);
public delegate void SampleTouch(float x, float y, float z, SampleNode? hited);

/// <summary>An object with an identity, like a scene object.</summary>
public sealed class SampleNode
{
    /// <summary>
    /// Equality is not overridden, so two nodes with the same name are still different objects.
    /// </summary>
    public SampleNode(string name) => Name = name;

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Only sets a flag, which nothing here clears; the name stays readable afterwards.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => "node " + Name;
}

/// <summary>An instance type with every member kind the scripts use.</summary>
public class Sample
{
    public int count;
    public double ratio = 0.5;
    public string label = "start";
    public SampleKind kind = SampleKind.Chef;
    public SampleVec position;
    public SampleNode? node;
    public LuaTableRef? table;
    public LuaFunctionRef? handler;
    public Action<int>? onChanged;

    public readonly int fixedValue = 7;

    /// <summary>
    /// Shares its storage with the field count, so a write through either name shows in the other.
    /// The two names differ only in case.
    /// </summary>
    public int Count
    {
        get => count;
        set => count = value;
    }

    public string ReadOnlyText => "ro:" + label;

    public int Add(int a, int b = 10) => a + b;

    /// <summary>
    /// The prefix of the result tells which overload was chosen: 3 as an int gives "int 3", as a
    /// double "double 3".
    /// </summary>
    public string Describe(int n) => "int " + n;
    public string Describe(double d) => "double " + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => "string " + s;
    public string Describe(bool b) => "bool " + (b ? "true" : "false");
    public string Describe(SampleNode n) => "node " + n.Name;
    public string Describe(int a, int b) => "two " + (a + b);

    /// <summary>
    /// Splits at the first space: "12 a b" gives true, 12 and "a b". For "x" the result is false
    /// with 0 and an empty rest.
    /// </summary>
    public bool TryParse(string text, out int value, out string rest)
    {
        var ok = int.TryParse(text.Split(' ')[0], out value);
        rest = text.Contains(' ') ? text[(text.IndexOf(' ') + 1)..] : "";
        return ok;
    }

    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// Null parts are written as "nil", so a null in the middle stays visible: separator "-" with
    /// 1, null, 2 gives "1-nil-2".
    /// </summary>
    public string Join(string sep, params object?[] parts) => string.Join(sep, parts.Select(p => p?.ToString() ?? "nil"));

    public SampleKind NextKind(SampleKind k) => k == SampleKind.Chef ? SampleKind.Customer : SampleKind.Chef;

    public void Fire(int value) => onChanged?.Invoke(value);

    public int CallBack(Func<int, int> f, int value) => f(value);

    /// <summary>
    /// Gives null both when no handler is set and when the handler returns nothing; results after
    /// the first are dropped.
    /// </summary>
    public object? CallHandler(object? arg) => handler?.Call(arg) is { Length: > 0 } r ? r[0] : null;

    public void Fail(string message) => throw new InvalidOperationException(message);

    public double Half(double x) => x / 2;

    public int Echo(int x) => x;

    /// <summary>
    /// Creates the node on the first call and keeps it, so a later call with another name still
    /// returns the first node while the field is set.
    /// </summary>
    public SampleNode NodeOf(string name) => node ??= new SampleNode(name);
}

public static class SampleStatics
{
    public static int calls;
    public static string Greeting { get; set; } = "hello";
    public const int Answer = 42;

    public static double Twice(double x) => x * 2;

    public static int Count() => ++calls;

    /// <summary>
    /// With defaults, "a" gives "a-"; "a", "b", 3 gives "ababab". Zero times gives an empty string,
    /// and a negative count throws.
    /// </summary>
    public static string Concat(string a, string b = "-", int times = 1) => string.Concat(Enumerable.Repeat(a + b, times));

    public static void Throw(string message) => throw new InvalidOperationException(message);

    /// <summary>Calls back into Lua; a Lua error there comes back as a C# exception that is rethrown to Lua.</summary>
    public static int Nested(LuaFunctionRef f, int depth) => f.Call<int>(depth);

    /// <summary>
    /// Static initialisers run once per process, so the starting values are repeated here and must
    /// be kept equal to those above.
    /// </summary>
    internal static void Reset()
    {
        calls = 0;
        Greeting = "hello";
    }
}

/// <summary>Binary data crossing as Lua strings: a field, a property, parameters, results, overloads.</summary>
public sealed class SampleBytes
{
    public byte[]? data;

    public byte[]? Body { get; set; }

    public byte[]? GetBody() => Body;

    public void SetBody(byte[]? body) => Body = body;

    public static byte[]? Echo(byte[]? b) => b;

    /// <summary>A string wins over bytes for a Lua string; bytes win over everything else.</summary>
    public string Which(string s) => "string " + s;

    public string Which(byte[] b) => "bytes " + b.Length;

    public string Which(int n) => "int " + n;

    /// <summary>
    /// Unlike Which, this has no string overload to compete with the bytes. The hex output makes
    /// unprintable bytes visible: 0 and 255 give "bytes 00FF".
    /// </summary>
    public string Kind(byte[] b) => "bytes " + Convert.ToHexString(b);

    public string Kind(int n) => "int " + n;

    public string Packed(params byte[] b) => Convert.ToHexString(b);
}

public delegate void SampleRefHandler(ref int value);

/// <summary>Events and generic methods, which Lua reaches through add_/remove_ or not at all.</summary>
public sealed class SampleEvents
{
    public event Action<int>? Changed;

    public static event Action<string>? Announced;

    public event SampleRefHandler? Adjusting;

    /// <summary>
    /// Handlers run in order on the same variable, so each sees what the one before left: 5 through
    /// "add 1" and then "double" returns 12. With no handlers the value comes back unchanged.
    /// </summary>
    public int Adjust(int value)
    {
        Adjusting?.Invoke(ref value);
        return value;
    }

    /// <summary>Raises <see cref="Changed"/>; the number of handlers it had.</summary>
    public int Raise(int value)
    {
        Changed?.Invoke(value);
        // The list is read after the handlers have run, so one that unsubscribes itself during the
        // call is not counted.
        return Changed?.GetInvocationList().Length ?? 0;
    }

    public static int Announce(string text)
    {
        Announced?.Invoke(text);
        return Announced?.GetInvocationList().Length ?? 0;
    }

    public T Pick<T>(T value) => value;

    public static T Make<T>() where T : new() => new();

    public string Mixed(int n) => "int " + n;

    public string Mixed<T>(T a, T b) => "generic";

    /// <summary>
    /// The event is static and would otherwise keep its handlers after the test that added them.
    /// </summary>
    internal static void Reset() => Announced = null;
}
