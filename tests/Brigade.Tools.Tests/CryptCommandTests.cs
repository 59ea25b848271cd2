/*
 * Runs the crypt command in process, through the same command list the tool offers, and checks its
 * exit code, its output and the files it leaves. Each test gets a temporary root with an
 * application folder, whose settings.json supplies the key, and a folder with two plain Lua
 * sources. LuaCrypt keeps its key in static state, so helpers that set a key reset it before the
 * command runs, and Dispose resets it again. Refusals are checked together with the file contents,
 * since a refused run must not change them.
 */
using System.CommandLine;
using System.Text;
using Brigade.Shell;

namespace Brigade.Tools.Tests;

public sealed class CryptCommandTests : IDisposable
{
    /// <summary>
    /// Has exactly 32 ASCII characters, the length the command demands; a shorter value is refused
    /// in a test below.
    /// </summary>
    private const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";
    private readonly string _root = Directory.CreateTempSubdirectory("crypt-cmd-").FullName;
    private readonly string _app;
    private readonly string _lua;

    /// <summary>
    /// One source lies at the top and one in a subfolder, so a run has to descend into folders. The
    /// umlaut in the shop file shows that text beyond ASCII survives the round trip.
    /// </summary>
    public CryptCommandTests()
    {
        _app = Directory.CreateDirectory(Path.Combine(_root, "app")).FullName;
        _lua = Directory.CreateDirectory(Path.Combine(_root, "lua")).FullName;
        Directory.CreateDirectory(Path.Combine(_lua, "ui"));
        File.WriteAllText(Path.Combine(_lua, "AutoUpdateInit.bytes"), "print('entry')");
        File.WriteAllText(Path.Combine(_lua, "ui", "Shop.bytes"), "return { title = 'Küche' }");
        WriteSettings($"{{ \"productName\": \"Test\", \"{LuaCrypt.KeySetting}\": \"{Key}\" }}");
    }

    public void Dispose()
    {
        LuaCrypt.Reset();
        Directory.Delete(_root, true);
    }

    private void WriteSettings(string json) => File.WriteAllText(Path.Combine(_app, "settings.json"), json);

    /// <summary>
    /// Builds a new command tree for each call and collects both streams in writers, so the test
    /// can inspect them without redirecting the console.
    /// </summary>
    private static (int Code, string Output, string Error) Brigade(params string[] args)
    {
        var root = new RootCommand();
        foreach (var command in ToolCommands.All()) root.Subcommands.Add(command);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Applies the decryption as many times as the file was encrypted. It sets the key itself and
    /// clears it afterwards, so a following command must get its key from the settings file.
    /// </summary>
    private string Decrypt(string relative, int times = 1)
    {
        LuaCrypt.SetKey(Key);
        var text = File.ReadAllText(Path.Combine(_lua, relative));
        for (var i = 0; i < times; i++) text = LuaCrypt.LuaDecrypt(text);
        LuaCrypt.Reset();
        return text;
    }

    [Fact]
    public void Encrypts_every_source_with_a_progress_line_per_file()
    {
        var (code, output, error) = Brigade("crypt", _lua, "--app", _app);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The source print('entry') is 14 ASCII bytes, and 24 is the length of 16 bytes in base64,
        // 4 * 6. The top-level file comes before the one in the subfolder, and paths are printed
        // with a forward slash.
        Assert.StartsWith("[1/2] AutoUpdateInit.bytes (14 B -> 24 B)", lines[0]);
        Assert.StartsWith("[2/2] ui/Shop.bytes", lines[1]);
        Assert.StartsWith("encrypted 2 files", lines[2]);
        Assert.Equal("print('entry')", Decrypt("AutoUpdateInit.bytes"));
        Assert.Equal("return { title = 'Küche' }", Decrypt("ui/Shop.bytes"));
        Assert.DoesNotContain(Key, output);
    }

    [Fact]
    public void Resume_after_an_interrupted_run_encrypts_only_the_files_not_yet_done()
    {
        // An interrupted run encrypted the entry module and stopped before the shop.
        LuaCrypt.SetKey(Key);
        LuaCrypt.EncryptFileInPlace(Path.Combine(_lua, "AutoUpdateInit.bytes"));
        LuaCrypt.Reset();

        // Without --resume a partly encrypted folder is refused, and the message names the option
        // that continues the run.
        var refused = Brigade("crypt", _lua, "--app", _app);
        Assert.Equal(1, refused.Code);
        Assert.Contains("--resume", refused.Error);

        var (code, output, error) = Brigade("crypt", _lua, "--app", _app, "--resume");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("1 of 2 files are already encrypted", output);
        // The progress counts only the remaining files, hence 1 of 1 and not 2 of 2. One
        // decryption then yields the plain text of both files, so the entry module was not
        // encrypted a second time.
        Assert.Contains("[1/1] ui/Shop.bytes", output);
        Assert.Equal("print('entry')", Decrypt("AutoUpdateInit.bytes"));
        Assert.Equal("return { title = 'Küche' }", Decrypt("ui/Shop.bytes"));

        // Resuming a finished folder counts as success, with exit code 0, and leaves the files
        // encrypted once.
        var again = Brigade("crypt", _lua, "--app", _app, "--resume");
        Assert.Equal(0, again.Code);
        Assert.Contains("nothing left to encrypt", again.Output);
        Assert.Equal("return { title = 'Küche' }", Decrypt("ui/Shop.bytes"));
    }

    [Fact]
    public void Resume_with_another_applications_key_leaves_files_encrypted_under_the_first_key_alone()
    {
        // Interrupted after the entry module; resumed with --app pointing at an application with another key.
        LuaCrypt.SetKey(Key);
        LuaCrypt.EncryptFileInPlace(Path.Combine(_lua, "AutoUpdateInit.bytes"));
        LuaCrypt.Reset();
        var before = File.ReadAllBytes(Path.Combine(_lua, "AutoUpdateInit.bytes"));
        var shop = File.ReadAllBytes(Path.Combine(_lua, "ui", "Shop.bytes"));
        // Replaces the key in the settings, so the entry module can no longer be read with the key
        // the command loads.
        WriteSettings($"{{ \"{LuaCrypt.KeySetting}\": \"ZYXWVUTSRQPONMLKJIHGFEDCBA987654\" }}");

        var (code, _, error) = Brigade("crypt", _lua, "--app", _app, "--resume");

        Assert.Equal(1, code);
        Assert.Contains("look encrypted but not with this key (for example AutoUpdateInit.bytes)", error);
        Assert.Contains("--force", error);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_lua, "AutoUpdateInit.bytes")));
        // The shop was still plain and could have been encrypted, yet it is unchanged too: the
        // whole run stops before writing, which avoids a folder with files under two keys.
        Assert.Equal(shop, File.ReadAllBytes(Path.Combine(_lua, "ui", "Shop.bytes")));
        Assert.Equal("print('entry')", Decrypt("AutoUpdateInit.bytes"));
    }

    [Fact]
    public void A_second_run_over_the_same_folder_is_refused_and_changes_nothing()
    {
        Brigade("crypt", _lua, "--app", _app);
        var before = File.ReadAllBytes(Path.Combine(_lua, "ui", "Shop.bytes"));

        var (code, output, error) = Brigade("crypt", _lua, "--app", _app);

        Assert.Equal(1, code);
        Assert.Contains("2 of 2 files", error);
        Assert.Contains("--force", error);
        // No progress line appears, so the refusal comes before the first file is processed.
        Assert.DoesNotContain("[1/", output);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_lua, "ui", "Shop.bytes")));
    }

    [Fact]
    public void One_encrypted_file_among_plain_ones_is_enough_to_refuse()
    {
        LuaCrypt.SetKey(Key);
        File.WriteAllText(Path.Combine(_lua, "ui", "Old.bytes"), LuaCrypt.LuaEncrypt("return 1"));
        LuaCrypt.Reset();

        var (code, _, error) = Brigade("crypt", _lua, "--app", _app);

        Assert.Equal(1, code);
        Assert.Contains("1 of 3 files", error);
        // The entry module is plain and would be processed early, so finding it untouched shows
        // that all files are examined before one is written.
        Assert.Equal("print('entry')", File.ReadAllText(Path.Combine(_lua, "AutoUpdateInit.bytes")));
    }

    [Fact]
    public void Force_encrypts_again()
    {
        Brigade("crypt", _lua, "--app", _app);

        var (code, _, _) = Brigade("crypt", _lua, "--app", _app, "--force");

        Assert.Equal(0, code);
        // Force adds a second layer instead of replacing the first, so two decryptions are needed
        // to get the source back.
        Assert.Equal("print('entry')", Decrypt("AutoUpdateInit.bytes", times: 2));
    }

    /// <summary>
    /// Pairs the content of settings.json with a part of the expected error; null stands for no
    /// file at all. The rows cover a missing file, a missing key, a key that is a number, a key of
    /// the wrong length, and JSON that breaks off.
    /// </summary>
    public static TheoryData<string?, string> BadSettings => new()
    {
        { null, "no settings file" },
        { "{ \"productName\": \"Test\" }", LuaCrypt.KeySetting },
        { $"{{ \"{LuaCrypt.KeySetting}\": 12 }}", LuaCrypt.KeySetting },
        { $"{{ \"{LuaCrypt.KeySetting}\": \"tooShortSecretValue\" }}", "32 ASCII characters" },
        { "{ \"luaSourceKey\": ", "malformed at line 1" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Without_a_usable_key_nothing_is_touched_and_the_key_is_not_shown(string? settings, string message)
    {
        if (settings == null) File.Delete(Path.Combine(_app, "settings.json"));
        else WriteSettings(settings);

        var (code, output, error) = Brigade("crypt", _lua, "--app", _app);

        Assert.Equal(1, code);
        Assert.Contains(message, error);
        // Checks both streams, because an error about a bad key could easily quote the rejected
        // value.
        Assert.DoesNotContain("tooShortSecretValue", error + output);
        Assert.Equal("print('entry')", File.ReadAllText(Path.Combine(_lua, "AutoUpdateInit.bytes")));
    }

    [Fact]
    public void A_missing_folder_is_a_clear_error()
    {
        // The application folder and key are valid here, so the missing source folder is the only
        // cause of the failure.
        var (code, _, error) = Brigade("crypt", Path.Combine(_root, "nope"), "--app", _app);

        Assert.Equal(1, code);
        Assert.Contains("does not exist", error);
    }
}
