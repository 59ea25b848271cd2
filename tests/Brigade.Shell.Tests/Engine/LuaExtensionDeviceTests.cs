/*
 * Checks the device and app queries that scripts make through LuaExtension and UDIDMgr. Each test
 * creates a TestApp for a platform and settings, sets overrides on DeviceInfo or registers methods
 * on JavaSide where needed, and only then asks the question. The notch query goes to a Java class,
 * whose answers come from an in-process registration or else from the javaSide settings. The
 * second class covers the lookup of app information by key, where an unknown key gives an empty
 * string and no error.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public class LuaExtensionDeviceTests
{
    /// <summary>
    /// JSON members without the enclosing braces, ready to be placed inside a settings object. The
    /// space after the opening quotes is needed, because a raw string on one line cannot begin with
    /// a quote character.
    /// </summary>
    private const string NotchAnswer = """ "javaSide": { "com.brackenhill.ane.ExtensionActivity": { "IsNotchScreen": true } } """;

    /// <summary>
    /// The settings do hold an answer here, so the failure shows that the platform is checked and
    /// the javaSide entry is not used off Android.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void HasNotch_off_Android_fails_with_an_error_that_says_why(RuntimePlatform platform)
    {
        using var app = new TestApp(platform, NotchAnswer);
        var ex = Assert.Throws<JavaException>(() => LuaExtension.HasNotch());
        Assert.Contains("IsNotchScreen", ex.Message);
        Assert.Contains("only on Android", ex.Message);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void HasNotch_under_Android_emulation_answers_from_the_settings(string answer, bool expected)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // can stay as they are.
        using var app = new TestApp(RuntimePlatform.Android,
            $$""" "javaSide": { "com.brackenhill.ane.ExtensionActivity": { "IsNotchScreen": {{answer}} } } """);
        Assert.Equal(expected, LuaExtension.HasNotch());
    }

    /// <summary>
    /// Follows the lookup step by step: no class in the settings, then a class without the method,
    /// then a method whose value has the wrong type. The string "yes" is refused, not converted.
    /// </summary>
    [Theory]
    [InlineData(null, "class com.brackenhill.ane.ExtensionActivity was not found")]
    [InlineData(""" "javaSide": { "com.brackenhill.ane.ExtensionActivity": { "Other": true } } """, "no static method IsNotchScreen")]
    [InlineData(""" "javaSide": { "com.brackenhill.ane.ExtensionActivity": { "IsNotchScreen": "yes" } } """, "not a Boolean")]
    public void HasNotch_under_Android_emulation_fails_when_the_Java_side_lacks_the_answer(string? settings, string message)
    {
        using var app = new TestApp(RuntimePlatform.Android, settings);
        var ex = Assert.Throws<JavaException>(() => LuaExtension.HasNotch());
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_method_registered_in_process_answers_before_the_settings_and_gets_the_arguments()
    {
        using var app = new TestApp(RuntimePlatform.Android, NotchAnswer);
        object?[]? seen = null;
        // Returns false while the settings say true, so the result shows which source won. Keeping
        // the arguments also proves that the handler ran, with an empty array and not null.
        JavaSide.RegisterStatic(LuaExtension.androidNativeClass, "IsNotchScreen", args => { seen = args; return false; });
        Assert.False(LuaExtension.HasNotch());
        Assert.Empty(seen!);
        // Arguments arrive as objects and must keep their type for the cast: 21 is unboxed as an
        // int and comes back doubled as 42.
        JavaSide.RegisterStatic("a.B", "Twice", args => (int)args[0]! * 2);
        Assert.Equal(42, new JavaClass("a.B").CallStatic<int>("Twice", 21));
    }

    /// <summary>
    /// The codes are numbers the scripts rely on, so they must not shift. Persian and Hindi have no
    /// code of their own here and share 42 with Unknown.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Afrikaans, 0)]
    [InlineData(SystemLanguage.English, 10)]
    [InlineData(SystemLanguage.ChineseTraditional, 41)]
    [InlineData(SystemLanguage.Unknown, 42)]
    [InlineData(SystemLanguage.Persian, 42)]
    [InlineData(SystemLanguage.Hindi, 42)]
    public void GetDeviceLanguageCode_gives_the_scripts_codes(SystemLanguage language, int code)
    {
        using var app = new TestApp();
        DeviceInfo.languageOverride = language;
        Assert.Equal(code, LuaExtension.GetDeviceLanguageCode());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true)]
    public void IsNetworkReachble_follows_the_device(NetworkReachability reachability, bool expected)
    {
        using var app = new TestApp();
        DeviceInfo.reachabilityOverride = reachability;
        Assert.Equal(expected, LuaExtension.IsNetworkReachble());
    }

    [Fact]
    public void GetUDID_is_the_device_identifier_and_stays_the_same()
    {
        using var app = new TestApp();
        var first = UDIDMgr.GetUDID();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, UDIDMgr.GetUDID());
        // The identifier has already been read twice by now, so the override only shows if GetUDID
        // asks the device again and does not keep its first answer.
        DeviceInfo.OverrideIdentifier("device-7");
        Assert.Equal("device-7", UDIDMgr.GetUDID());
    }
}

/// <summary>
/// Covers QuereyAPPInfo: exact key matching, settings that are passed through, and the data folder
/// in its two forms.
/// </summary>
public class QuereyAPPInfoTests
{
    private const string Settings =
        """ "contentServerUrl": "https://content.example.org/game", "storePageUrl": "https://store.example.org/app?id=7" """;

    /// <summary>
    /// Keys are case-sensitive: "storeURL" answers, "storeurl" and "StoreURL" do not. The store and
    /// rating keys share one setting. An empty answer for isCloseAds or AppleReview looks the same
    /// to the caller as an unknown key.
    /// </summary>
    [Theory]
    [InlineData("storeURL", "https://store.example.org/app?id=7")]
    [InlineData("rateURL", "https://store.example.org/app?id=7")]
    [InlineData("appChannelName", "googlePlay")]
    [InlineData("SupportUnLoadAB", "YES")]
    [InlineData("isReleaseVersion", "YES")]
    [InlineData("isCloseFaceBook", "NO")]
    [InlineData("isCloseAds", "")]
    [InlineData("AppleReview", "")]
    [InlineData("storeurl", "")]
    [InlineData("StoreURL", "")]
    [InlineData("", "")]
    [InlineData("somethingElse", "")]
    public void Answers_each_known_key_exactly_and_nothing_for_the_rest(string key, string expected)
    {
        using var app = new TestApp(extraSettings: Settings);
        Assert.Equal(expected, LuaExtension.QuereyAPPInfo(key));
    }

    [Fact]
    public void The_data_folder_comes_as_a_path_and_as_a_location_a_request_can_read()
    {
        using var app = new TestApp(extraSettings: Settings);
        Assert.Equal(Path.GetFullPath(app.DataFolder), LuaExtension.QuereyAPPInfo("externalStorePath"));
        var url = LuaExtension.QuereyAPPInfo("externalStorePathUrl");
        File.WriteAllText(Path.Combine(app.DataFolder, "probe.txt"), "here");
        // Reads a real file through the returned location, which proves that it works as a prefix
        // for a request and not just that it looks like a URL.
        using var request = Brigade.Platform.Web.WebRequest.Get(url + "/probe.txt");
        Assert.Equal("here", request.SendWebRequest().WaitForCompletion().text);
    }

    /// <summary>
    /// No extra settings are passed, so looking up a constant key must not first demand a setting
    /// that only other keys need.
    /// </summary>
    [Fact]
    public void Constant_keys_need_no_content_server_setting()
    {
        using var app = new TestApp();
        Assert.Equal("YES", LuaExtension.QuereyAPPInfo("SupportUnLoadAB"));
        Assert.Equal("", LuaExtension.QuereyAPPInfo("isCloseAds"));
    }
}
