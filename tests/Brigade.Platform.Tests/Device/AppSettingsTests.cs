/*
 * Checks how AppSettings turns settings.json into typed values and how it answers bad content.
 * Load takes a folder and falls back to defaults when the file is missing; Parse takes the text
 * and a source name that is used in messages. Malformed text, a root that is not an object, and
 * out-of-range window or script limits throw AppSettingsException, while a value of the wrong type
 * gives the default and a warning. The fixture captures the log, which is how tests that only call
 * Parse can count warnings too.
 */
namespace Brigade.Platform.Tests.Device;

public sealed class AppSettingsTests : IDisposable
{
    private readonly AppFolderFixture _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Missing_file_gives_the_defaults_with_one_warning()
    {
        var settings = AppSettings.Load(_app.AppFolder);

        var warning = Assert.Single(_app.Lines(LogLevel.Warning));
        Assert.Contains(Path.Combine(_app.AppFolder, "settings.json"), warning);
        // A null sourcePath shows that the values are defaults and were not read from a file.
        Assert.Null(settings.sourcePath);
        Assert.Equal((1334, 750), (settings.designWidth, settings.designHeight));
        Assert.Equal(30.0, settings.webStallTimeoutSeconds);
        Assert.Equal("1.0.0", settings.applicationVersion);
        Assert.Equal(["Default"], settings.sortingLayers);
        // The position in the list is the layer number, so the defaults name layer 5 "UI".
        Assert.Equal("UI", settings.layers[5]);
    }

    [Fact]
    public void Well_known_settings_are_read_from_the_file()
    {
        // The text holds a comment and a trailing comma, which strict JSON refuses, so the reader
        // has to be set to accept both. The empty layer names keep the later ones at their index,
        // which leaves "Map" at 8.
        _app.WriteSettings("""
            {
              // hand-edited files may carry comments and trailing commas
              "productName": "Kitchen", "companyName": "Bracken", "applicationVersion": "2.0.10",
              "designWidth": 1920, "designHeight": 1080, "targetFrameRate": 30,
              "webStallTimeoutSeconds": 1.5,
              "sortingLayers": ["Default", "Ground", "Characters"],
              "layers": ["Default", "", "", "", "", "UI", "", "", "Map"],
            }
            """);

        var s = AppSettings.Load(_app.AppFolder);

        Assert.Equal(("Kitchen", "Bracken", "2.0.10"), (s.productName, s.companyName, s.applicationVersion));
        Assert.Equal((1920, 1080, 30), (s.designWidth, s.designHeight, s.targetFrameRate));
        Assert.Equal(1.5, s.webStallTimeoutSeconds);
        Assert.Equal(["Default", "Ground", "Characters"], s.sortingLayers);
        Assert.Equal("Map", s.layers[8]);
        Assert.Empty(_app.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// These settings have an upper limit as well as a lower one, and a value outside them stops
    /// the load instead of falling back to a default.
    /// </summary>
    [Theory]
    [InlineData("designWidth", 0)]
    [InlineData("designWidth", -5)]
    [InlineData("designHeight", 2000000000)]
    [InlineData("targetFrameRate", 0)]
    [InlineData("targetFrameRate", 100000)]
    public void Window_settings_outside_their_range_are_refused_naming_the_setting(string key, int value)
    {
        // "s.json" is only a label for messages; Parse opens no file.
        var ex = Assert.Throws<AppSettingsException>(() => AppSettings.Parse("{ \"" + key + "\": " + value + " }", "s.json"));

        Assert.Contains("\"" + key + "\"", ex.Message);
        Assert.Contains(value.ToString(System.Globalization.CultureInfo.InvariantCulture), ex.Message);
        Assert.Contains("s.json", ex.Message);
    }

    /// <summary>
    /// Holds one value of each kind, with two special cases: "big" does not fit in an int, and
    /// "dotted.key" is a single name that contains a dot, unlike the nested path
    /// "ads.ironSource.appKey".
    /// </summary>
    private const string Typed = """
        { "name": "x", "count": 7, "big": 5000000000, "ratio": 0.25, "on": true, "nil": null,
          "ads": { "ironSource": { "appKey": "k-123" } }, "dotted.key": 3 }
        """;

    /// <summary>
    /// A dotted key works both as a path through nested objects and as a literal name. A null
    /// value, an absent key and a path that breaks off halfway count as not set, so they give the
    /// default without a warning.
    /// </summary>
    [Theory]
    [InlineData("name", "string", "x")]
    [InlineData("count", "int", 7)]
    [InlineData("count", "float", 7f)]
    [InlineData("ratio", "float", 0.25f)]
    [InlineData("on", "bool", true)]
    [InlineData("ads.ironSource.appKey", "string", "k-123")]
    [InlineData("dotted.key", "int", 3)]
    [InlineData("ads.missing.appKey", "string", "default")]
    [InlineData("absent", "int", -1)]
    [InlineData("nil", "string", "default")]
    public void Typed_getters_read_values_and_fall_back_to_the_default(string key, string kind, object expected)
    {
        var s = AppSettings.Parse(Typed, "test");

        object actual = kind switch
        {
            "string" => s.GetString(key, "default"),
            "int" => s.GetInt(key, -1),
            "float" => s.GetFloat(key, -1f),
            _ => s.GetBool(key, false),
        };

        // The values are compared as objects, so the type has to match too: 7 from GetInt does not
        // equal 7f.
        Assert.Equal(expected, actual);
        Assert.Empty(_app.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Nothing is converted to fit: 0.25 is not cut to 0, 5000000000 exceeds the int range, and the
    /// number 7 is not turned into text.
    /// </summary>
    [Theory]
    [InlineData("name", "int")]
    [InlineData("big", "int")]
    [InlineData("ratio", "int")]
    [InlineData("count", "string")]
    [InlineData("ads", "bool")]
    public void A_value_of_the_wrong_type_gives_the_default_and_warns_naming_the_key_not_the_value(string key, string kind)
    {
        var s = AppSettings.Parse(Typed, "/app/settings.json");

        object actual = kind == "int" ? s.GetInt(key, -1) : kind == "string" ? s.GetString(key, "default") : s.GetBool(key, false);
        // The same key is read twice because the warning is given only once; Assert.Single below
        // fails if the second read warns again.
        object again = kind == "int" ? s.GetInt(key, -1) : kind == "string" ? s.GetString(key, "default") : s.GetBool(key, false);

        Assert.Equal(kind == "int" ? -1 : kind == "string" ? "default" : false, actual);
        Assert.Equal(actual, again);
        var warning = Assert.Single(_app.Lines(LogLevel.Warning));
        Assert.Contains("'" + key + "'", warning);
        Assert.Contains("/app/settings.json", warning);
    }

    [Fact]
    public void Raw_sections_are_available_for_callers_that_read_them_themselves()
    {
        var s = AppSettings.Parse(Typed, "test");

        var ads = s.GetSection("ads");

        Assert.NotNull(ads);
        Assert.Equal("k-123", ads.Value.GetProperty("ironSource").GetProperty("appKey").GetString());
        // An absent section is null, so callers have to check before they use Value.
        Assert.Null(s.GetSection("absent"));
    }

    /// <summary>
    /// Line and column count from 1. In the second row the stray quote before y is the 22nd
    /// character; in the third the text ends after 20, so the error is at 21.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"luaKey\": \"s3cr3t\",\n  \"x\": \n}", 4, 1)]
    [InlineData("{ \"luaKey\": \"s3cr3t\" \"y\": 1 }", 1, 22)]
    [InlineData("{ \"luaKey\": \"s3cr3t\"", 1, 21)]
    public void A_malformed_file_is_an_error_naming_the_file_and_the_position_but_no_value(string json, int line, int column)
    {
        _app.WriteSettings(json);

        var error = Assert.Throws<AppSettingsException>(() => AppSettings.Load(_app.AppFolder));

        Assert.Contains(Path.Combine(_app.AppFolder, "settings.json"), error.Message);
        Assert.Contains("line " + line + ", column " + column, error.Message);
        // The error must not repeat file content, because a settings file may hold keys that would
        // then end up in logs.
        Assert.DoesNotContain("s3cr3t", error.Message);
    }

    /// <summary>
    /// Both texts are valid JSON, so the refusal comes from the check on the root and not from the
    /// parser.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_file_that_is_not_an_object_is_an_error(string json)
    {
        _app.WriteSettings(json);

        var error = Assert.Throws<AppSettingsException>(() => AppSettings.Load(_app.AppFolder));

        Assert.Contains("settings.json", error.Message);
    }

    /// <summary>
    /// Unlike the window settings, a number out of range here does not throw: zero, a negative
    /// number and text all give the default with a warning.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("\"soon\"")]
    public void A_stall_time_out_that_would_switch_the_guard_off_gives_the_default(string value)
    {
        var settings = AppSettings.Parse("{ \"webStallTimeoutSeconds\": " + value + " }", "settings.json");

        Assert.Equal(AppSettings.DefaultWebStallTimeoutSeconds, settings.webStallTimeoutSeconds);
        Assert.Contains(_app.Lines(LogLevel.Warning), line => line.Contains("'webStallTimeoutSeconds'"));
    }

    /// <summary>
    /// An absent key and an explicit budget of 0 are both silent, while a value of the wrong type
    /// gives the same default of 512 but warns.
    /// </summary>
    [Theory]
    [InlineData("{}", 512, 0L, false)]
    [InlineData("{ \"luaHeapLimitMB\": 64, \"luaInstructionBudget\": 5000000 }", 64, 5000000L, false)]
    [InlineData("{ \"luaHeapLimitMB\": \"lots\" }", 512, 0L, true)]
    [InlineData("{ \"luaInstructionBudget\": 0 }", 512, 0L, false)]
    public void The_script_limits_have_sane_defaults(string json, int heapMB, long budget, bool warned)
    {
        var settings = AppSettings.Parse(json, "settings.json");

        Assert.Equal(heapMB, settings.luaHeapLimitMB);
        Assert.Equal(budget, settings.luaInstructionBudget);
        Assert.Equal(warned, _app.Lines(LogLevel.Warning).Any(line => line.Contains("'luaHeapLimitMB'") || line.Contains("'luaInstructionBudget'")));
    }

    /// <summary>
    /// For the budget, 0 stands apart from the range and means no budget, so 10 and -1 are refused
    /// although 0 is accepted.
    /// </summary>
    [Theory]
    [InlineData("luaHeapLimitMB", "8", "a whole number from 16 to 65536")]
    [InlineData("luaHeapLimitMB", "100000", "a whole number from 16 to 65536")]
    [InlineData("luaInstructionBudget", "10", "0 (no budget) or a whole number from 1000 to 1000000000000")]
    [InlineData("luaInstructionBudget", "-1", "0 (no budget) or a whole number from 1000 to 1000000000000")]
    public void Script_limits_out_of_range_are_refused_naming_the_setting(string key, string value, string range)
    {
        var error = Assert.Throws<AppSettingsException>(() => AppSettings.Parse("{ \"" + key + "\": " + value + " }", "settings.json"));

        // The whole message is compared, so any change to its wording has to be made here as well.
        Assert.Equal("settings file 'settings.json': setting \"" + key + "\" is " + value + "; it must be " + range, error.Message);
    }
}
