/*
 * Checks how the static Application class turns a settings file, a data folder and a platform into
 * paths, facts and start-up errors. Each test gets its own AppFolderFixture, which is handed the
 * settings as JSON; a test may rewrite them with WriteSettings, then calls Configure and reads the
 * static properties. Because that state is static, Dispose passes on to the fixture after each
 * test. Tests that need a null data folder or no platform argument call Application.Configure
 * directly instead of going through the fixture.
 */
namespace Brigade.Platform.Tests.Device;

public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// The expected values below come from this JSON. The frame rate of 45 is also what a restart
    /// must bring back after a test has changed it.
    /// </summary>
    private readonly AppFolderFixture _app = new("""{ "productName": "Kitchen", "companyName": "Bracken", "applicationVersion": "1.12.3", "targetFrameRate": 45 }""");

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Desktop_player_folders_and_facts_come_from_the_configuration_and_settings()
    {
        _app.Configure();

        Assert.True(Application.isConfigured);
        Assert.Equal(RuntimePlatform.WindowsPlayer, Application.platform);
        Assert.False(Application.isMobilePlatform);
        Assert.Equal(("1.12.3", "Kitchen", "Bracken"), (Application.version, Application.productName, Application.companyName));
        Assert.Equal(_app.AppFolder, Application.appFolder);
        Assert.Equal(_app.AppFolder, Application.dataPath);
        Assert.Equal(Path.Combine(_app.AppFolder, "StreamingAssets"), Application.streamingAssetsPath);
        Assert.Equal(_app.DataFolder, Application.persistentDataPath);
        Assert.True(Directory.Exists(_app.DataFolder));
        Assert.Equal(45, Application.targetFrameRate);
    }

    [Fact]
    public void Android_emulation_reads_streaming_assets_from_inside_the_package()
    {
        // An empty file is enough, as only its path appears in the expected values. It has to
        // exist before Configure, or the warning checked by the next test would break the last
        // assertion here.
        File.WriteAllBytes(Path.Combine(_app.AppFolder, "brigade.apk"), []);

        _app.Configure(RuntimePlatform.Android);

        var apk = Path.Combine(_app.AppFolder, "brigade.apk");
        Assert.True(Application.isMobilePlatform);
        Assert.Equal(apk, Application.dataPath);
        Assert.Equal("jar:file://" + apk + "!/assets", Application.streamingAssetsPath);
        Assert.Equal(_app.DataFolder, Application.persistentDataPath);
        Assert.Empty(_app.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Android_emulation_without_its_package_warns_at_configuration()
    {
        _app.Configure(RuntimePlatform.Android);

        Assert.Contains(_app.Lines(LogLevel.Warning), l => l.Contains("brigade.apk"));
    }

    [Fact]
    public void Target_frame_rate_can_be_changed_and_a_new_configuration_restores_the_setting()
    {
        _app.Configure();
        // The new value differs from the 45 in the settings, so the last assertion can only pass
        // if configuring again reads the setting afresh.
        Application.targetFrameRate = 30;
        Assert.Equal(30, Application.targetFrameRate);

        _app.Restart();

        Assert.Equal(45, Application.targetFrameRate);
    }

    [Theory]
    [InlineData("1.2")]
    [InlineData("1.2.x")]
    [InlineData("v1.2.3")]
    [InlineData("")]
    [InlineData("1..2")]
    [InlineData(".1.2")]
    [InlineData("1.2.3.")]
    [InlineData("1.2.3.4")]
    [InlineData("1234567890.0.0")]
    [InlineData("1.2.3\\n")]
    [InlineData("\u0661.\u0662.\u0663")] // Arabic-Indic digits
    public void A_version_that_is_not_major_minor_patch_is_a_start_up_error(string version)
    {
        // The version is pasted into JSON text, so the case written with an escaped backslash
        // reaches the parser as a JSON newline escape and becomes a real trailing newline. That
        // case and the Arabic-Indic digits catch a loose pattern: in .NET, $ also matches before a
        // final newline and \d accepts digits of other scripts.
        _app.WriteSettings("{ \"applicationVersion\": \"" + version + "\" }");

        var error = Assert.Throws<AppSettingsException>(() => _app.Configure());

        Assert.Contains("applicationVersion", error.Message);
        // A Configure that throws must not leave the application half set up and marked as
        // configured.
        Assert.False(Application.isConfigured);
    }

    [Fact]
    public void Folders_cannot_be_used_before_configuration()
    {
        // Asserted first, so that configured state left over from elsewhere shows up here and not
        // as a puzzling missing exception below.
        Assert.False(Application.isConfigured);
        Assert.Throws<InvalidOperationException>(() => Application.persistentDataPath);
        Assert.Throws<InvalidOperationException>(() => Application.streamingAssetsPath);
    }

    [Theory]
    [InlineData("Kitchen", "Kitchen")]
    [InlineData("../../etc", ".._.._etc")]
    [InlineData("..", "Brigade")]
    [InlineData("a/b", "a_b")]
    public void The_default_data_folder_is_one_folder_per_product_under_the_user_data_directory(string product, string folder)
    {
        // The variable belongs to the whole process, so the old value is kept and put back in
        // finally even when an assertion fails. A null value, meaning it was not set, removes it
        // again.
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_app.Root, "xdg"));

            // The product name must end up as a single folder name. In "../../etc" both slashes
            // become underscores, giving ".._.._etc", which no longer climbs out of the directory;
            // ".." has no slash to replace and would still mean the parent, so the fallback
            // "Brigade" is used.
            Assert.Equal(Path.Combine(_app.Root, "xdg", "brigade", folder), Application.DefaultPersistentDataPath(product));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }

    [Fact]
    public void Without_a_data_folder_the_default_one_is_created_and_used()
    {
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_app.Root, "xdg"));

            // Null for the data folder selects the default path. The variable was pointed below
            // the fixture's root first, so the folder created here stays out of the user's real
            // data directory.
            Application.Configure(_app.AppFolder, null, RuntimePlatform.WindowsPlayer);

            Assert.Equal(Path.Combine(_app.Root, "xdg", "brigade", "Kitchen"), Application.persistentDataPath);
            Assert.True(Directory.Exists(Application.persistentDataPath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }

    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("Android", RuntimePlatform.Android)]
    [InlineData("windows", RuntimePlatform.WindowsPlayer)]
    [InlineData("WindowsPlayer", RuntimePlatform.WindowsPlayer)]
    [InlineData("osx", RuntimePlatform.OSXPlayer)]
    [InlineData("linux", RuntimePlatform.LinuxPlayer)]
    public void Platform_names_from_a_command_line_or_the_settings_are_understood(string text, RuntimePlatform expected)
    {
        // Short names such as "osx" and enum member names such as "WindowsPlayer" are both
        // accepted, and "android" and "Android" give the same result.
        Assert.True(Application.TryParsePlatform(text, out var platform));
        Assert.Equal(expected, platform);
    }

    [Theory]
    [InlineData("")]
    [InlineData("amiga")]
    [InlineData("3")]
    public void Unknown_platform_names_are_refused(string text)
    {
        // "3" is among the cases because Enum.TryParse accepts numeric text, so a parser built on
        // it alone would let a bare number through.
        Assert.False(Application.TryParsePlatform(text, out _));
    }

    [Theory]
    [InlineData("{ }", RuntimePlatform.WindowsPlayer)]
    [InlineData("{ \"platform\": \"android\" }", RuntimePlatform.Android)]
    public void Without_a_platform_from_the_host_the_settings_choose_it(string json, RuntimePlatform expected)
    {
        _app.WriteSettings(json);

        // The platform argument is left out, which hands the choice to the settings; with no
        // "platform" entry there either, the result is WindowsPlayer.
        Application.Configure(_app.AppFolder, _app.DataFolder);

        Assert.Equal(expected, Application.platform);
    }

    [Fact]
    public void An_unknown_platform_in_the_settings_is_a_start_up_error()
    {
        _app.WriteSettings("{ \"platform\": \"amiga\" }");

        var error = Assert.Throws<AppSettingsException>(() => Application.Configure(_app.AppFolder, _app.DataFolder));

        // The message has to quote the refused name, so whoever edits the settings can find the
        // entry.
        Assert.Contains("amiga", error.Message);
    }
}
