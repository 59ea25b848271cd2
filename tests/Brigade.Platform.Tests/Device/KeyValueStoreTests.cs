/*
 * Checks KeyValueStore, a typed key and value store kept in one file in the data folder. The
 * constructor configures the application before each test, and most tests then set values, save,
 * restart over the same folder and read back, so that the answers come from the file and not from
 * memory. The later tests put a damaged or unreadable file in the store's place and check what is
 * reported, what is kept and what can still be saved.
 */
namespace Brigade.Platform.Tests.Device;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly AppFolderFixture _app = new("{}");

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with a configured
    /// application and a fixture of its own.
    /// </summary>
    public KeyValueStoreTests() => _app.Configure();

    public void Dispose() => _app.Dispose();

    private string StorePath => Path.Combine(_app.DataFolder, KeyValueStore.FileName);

    [Fact]
    public void Values_survive_a_new_start_over_the_same_data_folder()
    {
        KeyValueStore.SetInt("coins", -42);
        KeyValueStore.SetInt("max", int.MaxValue);
        KeyValueStore.SetFloat("volume", 0.1f);
        // JSON has no number form for NaN or infinity, so these two check that the store writes
        // them in some form it can read back. The 0.1f above is compared without tolerance, so its
        // text must round-trip exactly.
        KeyValueStore.SetFloat("nan", float.NaN);
        KeyValueStore.SetFloat("inf", float.NegativeInfinity);
        KeyValueStore.SetString("name", "رستوران \"Brigade\"\n");
        KeyValueStore.SetString("empty", "");
        KeyValueStore.Save();

        _app.Restart();

        Assert.Equal(-42, KeyValueStore.GetInt("coins"));
        Assert.Equal(int.MaxValue, KeyValueStore.GetInt("max"));
        Assert.Equal(0.1f, KeyValueStore.GetFloat("volume"));
        Assert.True(float.IsNaN(KeyValueStore.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, KeyValueStore.GetFloat("inf"));
        Assert.Equal("رستوران \"Brigade\"\n", KeyValueStore.GetString("name"));
        Assert.True(KeyValueStore.HasKey("empty"));
        // An empty string is a stored value, so the default must not replace it.
        Assert.Equal("", KeyValueStore.GetString("empty", "default"));
        Assert.Empty(_app.Lines(LogLevel.Error));
    }

    [Fact]
    public void Reading_a_missing_key_or_another_kind_of_value_gives_the_default()
    {
        KeyValueStore.SetString("name", "x");
        KeyValueStore.SetInt("count", 3);

        Assert.Equal(7, KeyValueStore.GetInt("name", 7));
        // No conversion happens between kinds: the integer 3 read as a float gives the default 1.5
        // and not 3.0.
        Assert.Equal(1.5f, KeyValueStore.GetFloat("count", 1.5f));
        Assert.Equal("d", KeyValueStore.GetString("count", "d"));
        Assert.Equal(9, KeyValueStore.GetInt("absent", 9));
        Assert.False(KeyValueStore.HasKey("absent"));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value()
    {
        KeyValueStore.SetInt("k", 1);
        KeyValueStore.SetString("k", "text");
        KeyValueStore.Save();
        _app.Restart();

        Assert.Equal("text", KeyValueStore.GetString("k"));
        // A key holds one kind at a time. Reading after a restart proves that the old integer was
        // dropped from the file too, and did not merely lose to the string in memory.
        Assert.Equal(0, KeyValueStore.GetInt("k"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_new_start()
    {
        KeyValueStore.SetInt("a", 1);
        KeyValueStore.SetInt("b", 2);
        KeyValueStore.SetInt("c", 3);
        KeyValueStore.Save();
        // The key is already in the saved file at this point, so the second Save must remove it
        // there; merging memory into the old file would bring it back.
        KeyValueStore.DeleteKey("a");
        KeyValueStore.Save();
        _app.Restart();

        Assert.False(KeyValueStore.HasKey("a"));
        Assert.Equal(2, KeyValueStore.GetInt("b"));

        KeyValueStore.DeleteAll();
        KeyValueStore.Save();
        _app.Restart();

        Assert.False(KeyValueStore.HasKey("b"));
        Assert.False(KeyValueStore.HasKey("c"));
    }

    [Fact]
    public void Unsaved_changes_are_written_at_the_next_frame()
    {
        KeyValueStore.SetInt("level", 5);
        // Setting a value alone does not touch the disk, which makes the file's appearance below
        // attributable to Drain.
        Assert.False(File.Exists(StorePath));

        // Draining the queue by hand stands in for the start of a frame, since no engine loop runs
        // in this test.
        MainThreadQueue.Drain();

        Assert.True(File.Exists(StorePath));
        Application.Reset();
        _app.Configure();
        Assert.Equal(5, KeyValueStore.GetInt("level"));
    }

    [Fact]
    public void Configuring_again_writes_what_the_store_held_before_switching_folders()
    {
        KeyValueStore.SetString("music", "off");

        // Neither Save nor Drain has run, so the pending value can only reach the first folder if
        // Configure writes it out before switching. It must not leak into the new folder's store
        // either, hence the HasKey check.
        Application.Configure(_app.AppFolder, Path.Combine(_app.Root, "other"), RuntimePlatform.WindowsPlayer);
        Assert.False(KeyValueStore.HasKey("music"));
        _app.Restart();

        Assert.Equal("off", KeyValueStore.GetString("music"));
    }

    [Fact]
    public void Saving_leaves_no_temporary_file_behind()
    {
        KeyValueStore.SetString("a", "b");
        KeyValueStore.Save();
        KeyValueStore.SetString("a", "c");
        KeyValueStore.Save();

        // The trailing wildcard would also find a leftover whose name extends the store's name.
        // Saving twice covers both creating the file and replacing an existing one.
        Assert.Equal([StorePath], Directory.GetFiles(_app.DataFolder, KeyValueStore.FileName + "*"));
    }

    [Theory]
    [InlineData("{ \"int\": { \"a\": 1 ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"int\": { \"a\": \"one\" } }")]
    [InlineData("{ \"int\": { \"a\": 1.5 } }")]
    [InlineData("{ \"string\": [\"a\"] }")]
    public void A_damaged_store_is_reported_moved_aside_and_replaced_by_an_empty_one(string damaged)
    {
        // The cases cover text cut short, an empty file, a root that is not an object, values that
        // are not integers under "int", and an array where an object of strings belongs. Valid
        // JSON of the wrong shape counts as damage just like broken JSON.
        File.WriteAllText(StorePath, damaged);
        _app.Restart();

        // The store is used before the log is examined, so the test does not depend on whether the
        // file is loaded at start or at first use.
        Assert.False(KeyValueStore.HasKey("a"));

        var error = Assert.Single(_app.Lines(LogLevel.Error));
        Assert.Contains(StorePath, error);
        var aside = Assert.Single(Directory.GetFiles(_app.DataFolder, KeyValueStore.FileName + ".damaged-*"));
        // The damaged content must survive unchanged under the new name, so that it can still be
        // inspected or recovered.
        Assert.Equal(damaged, File.ReadAllText(aside));

        KeyValueStore.SetInt("a", 2);
        KeyValueStore.Save();
        _app.Restart();
        Assert.Equal(2, KeyValueStore.GetInt("a"));
        // Still one error after another restart: the replacement file reads cleanly and the copy
        // set aside is not reported again.
        Assert.Single(_app.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("{ \"string\": { \"name\": \"", "\" } }")]
    [InlineData("{ \"string\": { \"", "\": \"x\" } }")]
    public void A_store_with_invalid_utf8_is_damage_moved_aside_not_an_exception_at_every_start(string before, string after)
    {
        // In UTF-8, 0xC3 must be followed by a continuation byte, which 0x28 is not, and 0xFF
        // never occurs. The two cases place these bytes once inside a value and once inside a key,
        // as a JSON reader may decode them at different moments.
        var bytes = System.Text.Encoding.ASCII.GetBytes(before).Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(System.Text.Encoding.ASCII.GetBytes(after)).ToArray();
        File.WriteAllBytes(StorePath, bytes);

        _app.Restart();

        Assert.False(KeyValueStore.HasKey("name"));
        Assert.Contains("not valid UTF-8", Assert.Single(_app.Lines(LogLevel.Error)));
        // Compared as bytes, because reading the file as text would turn the invalid bytes into
        // replacement characters and hide a change.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_app.DataFolder, KeyValueStore.FileName + ".damaged-*"))));
    }

    [Fact]
    public void Using_the_store_before_configuration_is_refused_clearly()
    {
        // The constructor has already configured the application, so that has to be undone first.
        Application.Reset();

        var error = Assert.Throws<InvalidOperationException>(() => KeyValueStore.GetInt("a"));

        Assert.Contains("Application.Configure", error.Message);
    }

    [Fact]
    public void A_store_file_that_cannot_be_read_is_kept_and_its_values_join_the_changes_once_it_reads_again()
    {
        // A link to a file whose reading fails with an I/O error stands in for a store that cannot be read for a while.
        var stored = Path.Combine(_app.Root, "stored.json");
        File.WriteAllText(stored, "{ \"int\": { \"coins\": 5, \"lives\": 3 }, \"string\": { \"name\": \"old\" } }");
        // The path exists only on Linux. Creating the link works because no store file has been
        // written yet; an existing file at that path would make it throw.
        File.CreateSymbolicLink(StorePath, "/proc/self/mem");
        _app.Restart();

        KeyValueStore.SetString("name", "new");
        KeyValueStore.DeleteKey("lives");
        KeyValueStore.Save();

        // The link must still be there after Save. Had the store replaced the unreadable file with
        // its own, this would be an ordinary file with a null LinkTarget, and the stored values
        // would be lost.
        Assert.NotNull(new FileInfo(StorePath).LinkTarget);
        Assert.Contains(_app.Lines(LogLevel.Error), line => line.Contains("cannot be read") && line.Contains(StorePath));

        File.Delete(StorePath);
        File.CreateSymbolicLink(StorePath, stored);
        // The file is readable again, so this Save merges: coins 5 comes from the file, the
        // pending deletion removes lives, and the pending "new" wins over the stored "old".
        KeyValueStore.Save();
        _app.Restart();

        Assert.Equal(5, KeyValueStore.GetInt("coins"));
        Assert.False(KeyValueStore.HasKey("lives"));
        Assert.Equal("new", KeyValueStore.GetString("name"));
    }
}
