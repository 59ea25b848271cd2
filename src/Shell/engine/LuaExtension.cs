using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Small operations the game's scripts call for what Lua cannot do by itself: device and application facts,
/// conversions between Lua tables and native collections, safe text setting, destroyed-object tests, a 2D
/// overlap count and dotted version numbers. Native components use some of them too.
/// </summary>
[LuaCallable]
public static class LuaExtension
{
    static LuaExtension() => ResetRegistry.Register(Reset);

    private const string DefaultAndroidNativeClass = "com.brackenhill.ane.ExtensionActivity";

    /// <summary>The activity class on the Java side that answers device questions; scripts may change it.</summary>
    public static string androidNativeClass = DefaultAndroidNativeClass;

    /// <summary>Back to the start values (test fixtures).</summary>
    internal static void Reset() => androidNativeClass = DefaultAndroidNativeClass;

    /// <summary>
    /// A dotted version number as one integer: major × 1,000,000 + minor × 1,000 + patch. Pieces after the
    /// third are ignored.
    /// </summary>
    public static int ParseIdentifier(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        var pieces = identifier.Split('.');
        if (pieces.Length < 3)
        {
            throw new FormatException($"version \"{identifier}\" needs three numbers joined by \".\"");
        }

        var a = ParsePiece(identifier, pieces[0]);
        var b = ParsePiece(identifier, pieces[1]);
        var c = ParsePiece(identifier, pieces[2]);
        try
        {
            return checked(a * 1_000_000 + b * 1_000 + c);
        }
        catch (OverflowException)
        {
            // A wrapped number would compare wrongly against a minimum version; refuse it instead.
            throw new FormatException($"version \"{identifier}\" is too large to be one 32-bit number");
        }
    }

    private static int ParsePiece(string identifier, string piece)
    {
        if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"version \"{identifier}\": \"{piece}\" is not a decimal number");
        }
        return value;
    }

    /// <summary>
    /// The first <paramref name="length"/> UTF-16 code units of <paramref name="s"/>; "" when the text is
    /// shorter than that (scripts rely on getting nothing rather than the whole text).
    /// </summary>
    public static string SubUtfString(string s, int length)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "length must not be negative");
        return s.Length < length ? "" : s.Substring(0, length);
    }

    /// <summary>
    /// The angle in radians of the point (x, y) from the positive x axis. Note the argument order: x first.
    /// Computed in single precision, as the scripts' numbers were tuned against.
    /// </summary>
    public static double Atan2(float x, float y) => MathF.Atan2(y, x);

    /// <summary>A new array of <paramref name="itemCount"/> default elements of <paramref name="itemType"/>.</summary>
    public static Array CreateArrayInstance(Type itemType, int itemCount)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        return Array.CreateInstance(itemType, itemCount);
    }

    /// <summary>
    /// Calls "IsNotchScreen" of the activity class on the Java side. Off Android there is no Java side and
    /// the call fails with an error; scripts ask on Android only.
    /// </summary>
    public static bool HasNotch() => new JavaClass(androidNativeClass).CallStatic<bool>("IsNotchScreen");

    /// <summary>
    /// The device's language as the scripts' code: 0 (Afrikaans) to 41 (ChineseTraditional), 42 for every
    /// language the scripts have no code for.
    /// </summary>
    public static int GetDeviceLanguageCode()
    {
        var code = (int)Application.systemLanguage;
        return code is >= 0 and < (int)SystemLanguage.Unknown ? code : (int)SystemLanguage.Unknown;
    }

    /// <summary>True when the device reports internet reachability through a carrier network or a local network.</summary>
    public static bool IsNetworkReachble() =>
        Application.internetReachability is NetworkReachability.ViaCarrierDataNetwork
            or NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>An application fact by name (exact, case-sensitive match); "" for any other key.</summary>
    public static string QuereyAPPInfo(string key) => key switch
    {
        "storeURL" => Singleton<HotUpdateConfig>.Instance.producetAppUrl,
        "rateURL" => Singleton<HotUpdateConfig>.Instance.producetRateUrl,
        "externalStorePath" => Singleton<HotUpdateConfig>.Instance.externalStorePath,
        "externalStorePathUrl" => Singleton<HotUpdateConfig>.Instance.externalStorePathUrl ?? "",
        "appChannelName" => Singleton<HotUpdateConfig>.Instance.getAppChannel().ToString(),
        "SupportUnLoadAB" => "YES",
        "isReleaseVersion" => "YES",
        "isCloseFaceBook" => "NO",
        _ => "",
    };

    // One pairs() walker per Lua host: keys of any type (not only strings and integers) reach C# with their values.
    private static readonly ConditionalWeakTable<LuaHost, LuaFunctionRef> PairsWalkers = new();

    /// <summary>
    /// A new hash table, created with a capacity equal to the table's Lua length, holding every key of the
    /// table with its value as the binding converts them.
    /// </summary>
    public static Hashtable LuaTableToHashTable(LuaTableRef table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var result = new Hashtable((int)Math.Clamp(table.length, 0, int.MaxValue));
        var walker = PairsWalkers.GetValue(table.host, static host =>
            (LuaFunctionRef)host.DoString(
                "return function(t) local ks, vs, n = {}, {}, 0 for k, v in pairs(t) do n = n + 1 ks[n] = k vs[n] = v end return ks, vs, n end",
                "=LuaTableToHashTable")[0]!);
        var walked = walker.Call(table);
        using var keys = (LuaTableRef)walked[0]!;
        using var values = (LuaTableRef)walked[1]!;
        var count = Convert.ToInt64(walked[2], CultureInfo.InvariantCulture);
        for (long i = 1; i <= count; i++)
        {
            var key = keys[i];
            if (key is not null) result[key] = values[i];
        }

        return result;
    }

    /// <summary>
    /// Writes the scene objects of the transform's direct children into <paramref name="table"/> under 1, 2, 3, …
    /// in child order; other keys of the table are left alone.
    /// </summary>
    public static void ExportChildren(Transform transform, LuaTableRef table)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(table);
        var count = transform.childCount;
        for (var i = 0; i < count; i++)
        {
            table.Set(i + 1, transform.GetChild(i).sceneObject);
        }
    }

    /// <summary>True when there is no object or the engine object behind the reference has been destroyed.</summary>
    public static bool IsEngineObjectNull(EngineObject? go) => go is null || go.isDestroyed;

    // The overlap query writes into one buffer of ten; main thread only, like every caller.
    private static readonly Collider2D[] OverlapBuffer = new Collider2D[10];

    /// <summary>
    /// 0 when the object has no 2D collider; otherwise how many other 2D colliders overlap it, at most 10 (the
    /// query uses an all-off contact filter and a buffer of ten).
    /// </summary>
    public static int GetOvershipCollider2DCount(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var collider = go.GetComponent<Collider2D>();
        if (collider is null) return 0;
        var count = collider.OverlapCollider(new ContactFilter2D(), OverlapBuffer);
        Array.Clear(OverlapBuffer);
        return count;
    }

    /// <summary>Sets the text of the object's UI text component; an object without one is left alone.</summary>
    public static void SetTextEx(SceneObject go, string text)
    {
        ArgumentNullException.ThrowIfNull(go);
        var label = go.GetComponent<Text>();
        if (label is not null) label.text = text;
    }
}
