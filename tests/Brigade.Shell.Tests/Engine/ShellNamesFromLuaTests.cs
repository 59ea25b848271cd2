/*
 * Publishes four shell classes to Lua and asks a live Lua state whether members resolve through
 * the global CS table. xUnit builds a new instance for each theory row and fact, so each case gets
 * its own LuaHost from the field initialiser, registers the classes in the constructor and tears
 * down in Dispose. The theory only looks names up, while the fact also writes fields, and those
 * outlive the instance because they are static.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

/// <summary>Every shell operation and field the scripts use is reachable under its own name through CS.</summary>
public sealed class ShellNamesFromLuaTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public ShellNamesFromLuaTests()
    {
        LuaPublication.Register(typeof(GameEngine));
        LuaPublication.Register(typeof(LuaExtension));
        LuaPublication.Register(typeof(UDIDMgr));
        LuaPublication.Register(typeof(AssetBundleManager));
    }

    public void Dispose()
    {
        // The field test leaves androidNativeClass at "x.Y", and a static value survives the host,
        // so the class-wide resets belong here as well as the disposal.
        _lua.Dispose();
        LuaExtension.Reset();
        Log.Reset();
    }

    [Theory]
    [InlineData("GameEngine", "IsDebugMode")]
    [InlineData("GameEngine", "EngineVersion")]
    [InlineData("GameEngine", "InitAll")]
    [InlineData("GameEngine", "RegistAllEvent")]
    [InlineData("GameEngine", "ClearAll")]
    [InlineData("GameEngine", "RestartGame")]
    [InlineData("GameEngine", "OnNetworkMsg")]
    [InlineData("GameEngine", "GetLuaEnv")]
    [InlineData("GameEngine", "GetText")]
    [InlineData("GameEngine", "HandleTouchPress")]
    [InlineData("GameEngine", "HandleTouchMove")]
    [InlineData("GameEngine", "HandleTouchHold")]
    [InlineData("GameEngine", "HandleTouchRelease")]
    [InlineData("LuaExtension", "HasNotch")]
    [InlineData("LuaExtension", "ExportChildren")]
    [InlineData("LuaExtension", "Atan2")]
    [InlineData("LuaExtension", "GetDeviceLanguageCode")]
    [InlineData("LuaExtension", "LuaTableToHashTable")]
    [InlineData("LuaExtension", "SubUtfString")]
    [InlineData("LuaExtension", "IsNetworkReachble")]
    [InlineData("LuaExtension", "SetTextEx")]
    [InlineData("LuaExtension", "IsEngineObjectNull")]
    [InlineData("LuaExtension", "CreateArrayInstance")]
    [InlineData("LuaExtension", "GetOvershipCollider2DCount")]
    [InlineData("LuaExtension", "ParseIdentifier")]
    [InlineData("LuaExtension", "QuereyAPPInfo")]
    [InlineData("UDIDMgr", "GetUDID")]
    [InlineData("AssetBundleManager", "LoadLuaFile")]
    [InlineData("AssetBundleManager", "GetRealLuaABName")]
    [InlineData("AssetBundleManager", "ParseLuaKv")]
    [InlineData("AssetBundleManager", "ClearLuaKv")]
    public void Class_wide_operations_are_functions_under_their_names(string type, string member)
    {
        // Only the type of the member is asked for, so operations such as RestartGame are looked
        // up without being run. A field would fail the row: androidNativeClass holds a string, so
        // type() would answer "string".
        Assert.Equal("function", _lua.DoString($"return type(CS.{type}.{member})")[0]);
    }

    [Fact]
    public void Class_wide_fields_read_and_write_from_Lua()
    {
        // The old value is copied into a local before the write, since reading it afterwards would
        // give "x.Y" twice. m_onBackKey is only assigned, so for that field the script shows no
        // more than that the write is accepted.
        var results = _lua.DoString("""
            local before = CS.LuaExtension.androidNativeClass
            CS.LuaExtension.androidNativeClass = 'x.Y'
            local after = CS.LuaExtension.androidNativeClass
            CS.GameEngine.m_onBackKey = nil
            CS.GameEngine.m_luaEnv = nil
            return before, after, CS.GameEngine.m_luaEnv == nil, CS.GameEngine.IsDebugMode(), CS.GameEngine.GetText('k')
            """);
        Assert.Equal(["com.brackenhill.ane.ExtensionActivity", "x.Y", true, false, ""], results);
    }
}
