/*
 * Checks the device facts that DeviceInfo supplies: language from a locale name, a persistent
 * identifier, network reachability, and the overrides that replace them. The identifier tests work
 * through the fixture's data folder, since the identifier is kept in a file there and must follow
 * that folder across restarts. Overrides are static state, set directly on DeviceInfo, partly read
 * back through Application, and expected to be gone after a restart.
 */
namespace Brigade.Platform.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    private readonly AppFolderFixture _app = new("{}");

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("fa_IR.UTF-8", SystemLanguage.Persian)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("ar_EG", SystemLanguage.Arabic)]
    [InlineData("zh_CN.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected)
    {
        // The encoding after the dot and the modifier after @ do not affect the result. Chinese is
        // split by region or script: zh_CN gives simplified, zh_TW and zh-Hant-HK give
        // traditional, and bare zh stays plain Chinese. "C", "POSIX" and an empty name fall back
        // to English, while a well-formed but unlisted code such as xx_YY gives Unknown.
        Assert.Equal(expected, DeviceInfo.LanguageFromLocale(locale));
    }

    [Fact]
    public void Language_codes_seen_by_scripts_keep_their_numbers()
    {
        // Scripts see the numbers and not the member names, so inserting or reordering enum
        // members without fixed values would silently change what they compare against.
        Assert.Equal((10, 1, 40, 41, 42), ((int)SystemLanguage.English, (int)SystemLanguage.Arabic,
            (int)SystemLanguage.ChineseSimplified, (int)SystemLanguage.ChineseTraditional, (int)SystemLanguage.Unknown));
    }

    [Fact]
    public void The_identifier_is_generated_once_and_reused_by_a_later_start_over_the_same_data_folder()
    {
        _app.Configure();
        var first = DeviceInfo.uniqueIdentifier;

        _app.Restart();

        // The format is 32 lowercase hexadecimal digits without dashes, and the file must hold
        // exactly that text, with no trailing newline.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, DeviceInfo.uniqueIdentifier);
        Assert.Equal(first, File.ReadAllText(Path.Combine(_app.DataFolder, DeviceInfo.IdentifierFileName)));
    }

    [Fact]
    public void Another_data_folder_is_another_device()
    {
        _app.Configure();
        var first = DeviceInfo.uniqueIdentifier;

        // Same application folder, different data folder: an identifier still cached from the
        // first configuration would make the two equal.
        Application.Reset();
        Application.Configure(_app.AppFolder, Path.Combine(_app.Root, "other"), RuntimePlatform.WindowsPlayer);

        Assert.NotEqual(first, DeviceInfo.uniqueIdentifier);
    }

    [Fact]
    public void A_damaged_identifier_file_is_replaced_with_a_warning()
    {
        // The folder is created by hand because the bad file has to be in place before the
        // application is configured and the identifier is read.
        Directory.CreateDirectory(_app.DataFolder);
        File.WriteAllText(Path.Combine(_app.DataFolder, DeviceInfo.IdentifierFileName), "not-an-id");
        _app.Configure();

        var id = DeviceInfo.uniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains(_app.Lines(LogLevel.Warning), l => l.Contains(DeviceInfo.IdentifierFileName));
        // The new identifier must also be written back; otherwise each start would find the
        // damaged file again and become another device.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_app.DataFolder, DeviceInfo.IdentifierFileName)));
    }

    [Fact]
    public void Overrides_replace_the_device_facts_until_reset()
    {
        _app.Configure();
        DeviceInfo.OverrideIdentifier("test-device");
        DeviceInfo.reachabilityOverride = NetworkReachability.NotReachable;
        DeviceInfo.languageOverride = SystemLanguage.Persian;

        Assert.Equal("test-device", DeviceInfo.uniqueIdentifier);
        Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
        Assert.Equal(SystemLanguage.Persian, Application.systemLanguage);

        _app.Restart();

        // Only inequality is checked, because the identifier that takes over is generated and
        // cannot be known beforehand.
        Assert.NotEqual("test-device", DeviceInfo.uniqueIdentifier);
        Assert.Null(DeviceInfo.reachabilityOverride);
        Assert.Null(DeviceInfo.languageOverride);
    }

    [Fact]
    public void Without_an_override_reachability_follows_the_network_interfaces()
    {
        // The desktop rule: any interface other than loopback that is up counts as a local area network.
        var expected = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Any(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up &&
                      n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            ? NetworkReachability.ViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

        // The expectation is computed from the interfaces of the machine running the test, so it
        // holds both with and without a network.
        Assert.Equal(expected, Application.internetReachability);
    }
}
