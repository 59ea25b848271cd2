/*
 * Checks LuaModuleIndex, which turns a module name into a path below "lua/" by looking up its
 * prefix in a text of "name-prefix" pieces separated by ";". The constructor gives the index a
 * reader that returns _indexText and counts its calls in _reads. The text is read at the first
 * lookup and kept until ClearLuaKv, so a test must set _indexText before it looks anything up, and
 * must clear the index for a changed text to count.
 */
using Brigade.Shell;

namespace Brigade.Shell.Tests.Resources;

public sealed class LuaModuleIndexTests : LogCapture
{
    /// <summary>
    /// Null means that the index text could not be loaded.
    /// </summary>
    private string? _indexText;
    private int _reads;
    private readonly LuaModuleIndex _index;

    public LuaModuleIndexTests()
    {
        _index = new LuaModuleIndex(() =>
        {
            _reads++;
            return _indexText;
        });
    }

    [Theory]
    [InlineData("MainMenu", "lua/ui/MainMenu")]
    [InlineData("Util", "lua/Util")]
    [InlineData("net.Proto", "lua/net/deep/net.Proto")]
    [InlineData("autoupdateinit", "lua/autoupdateinit")]     // only the exact entry name bypasses the index
    public void Module_path_is_lua_then_prefix_then_name(string module, string expected)
    {
        // The prefix brings its own closing slash because the parts are simply joined:
        // "MainMenu-ui/" gives "lua/" + "ui/" + "MainMenu". An empty prefix, as in "Util-", leaves
        // the module directly below "lua/". Dots in a name are kept and not turned into folders.
        _indexText = "MainMenu-ui/;Util-;net.Proto-net/deep/;autoupdateinit-";

        Assert.Equal(expected, _index.GetRealLuaABName(module));
    }

    [Theory]
    [InlineData("A-x/;B-;")]            // ends in ";"
    [InlineData("A-x/;;B-")]            // two ";" in a row
    [InlineData(";;A-x/;B-;;")]
    public void Empty_pieces_are_harmless(string text)
    {
        _indexText = text;

        Assert.Equal("lua/x/A", _index.GetRealLuaABName("A"));
        Assert.Equal("lua/B", _index.GetRealLuaABName("B"));
        Assert.Equal(2, _index.Count);
    }

    [Fact]
    public void Pieces_that_do_not_split_in_two_are_skipped_and_their_modules_not_found()
    {
        // "Bad-ui-old/" splits into three parts at "-" and "NoPrefix" into one, so both are
        // dropped, without a log line. " Spaced " is a valid name that includes its spaces, which
        // also end up in the path.
        _indexText = "Good-ui/;Bad-ui-old/;NoPrefix; Spaced -x/";

        Assert.Equal("lua/ui/Good", _index.GetRealLuaABName("Good"));
        var ex = Assert.Throws<LuaModuleIndexException>(() => _index.GetRealLuaABName("Bad"));
        Assert.Contains("'Bad'", ex.Message);
        Assert.False(_index.TryGetRealLuaABName("NoPrefix", out _, out _));
        Assert.False(_index.TryGetRealLuaABName("Spaced", out _, out _));          // whitespace is not trimmed
        Assert.Equal("lua/x/ Spaced ", _index.GetRealLuaABName(" Spaced "));
        Assert.Empty(Logged.entries);
    }

    [Fact]
    public void Index_is_read_once_until_cleared_then_read_again_from_the_new_text()
    {
        _indexText = "A-old/";
        Assert.Equal("lua/old/A", _index.GetRealLuaABName("A"));
        _index.GetRealLuaABName("A");
        // A name that is not found must not cause another read either, so the count below stays at
        // 1.
        _index.TryGetRealLuaABName("Missing", out _, out _);
        Assert.Equal(1, _reads);

        _indexText = "A-new/;B-";
        // Clearing only drops the parsed entries; the new text is read at the next lookup, which
        // brings the count to 2.
        _index.ClearLuaKv();
        Assert.False(_index.IsPresent);

        Assert.Equal("lua/new/A", _index.GetRealLuaABName("A"));
        Assert.Equal("lua/B", _index.GetRealLuaABName("B"));
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void A_module_listed_twice_stops_reading_there_and_keeps_the_entries_before()
    {
        // A and B are stored, then the second A stops the reading. A keeps "x/" rather than "z/",
        // and C is not found although its piece is well formed.
        _indexText = "A-x/;B-y/;A-z/;C-w/";

        Assert.Equal("lua/x/A", _index.GetRealLuaABName("A"));
        Assert.Equal("lua/y/B", _index.GetRealLuaABName("B"));
        Assert.False(_index.TryGetRealLuaABName("C", out _, out var error));
        Assert.Contains("'C'", error);
        Assert.Equal(1, _reads);                       // not read again until cleared
        Assert.Contains(Logged.messages, m => m.Contains("'A' twice"));
    }

    [Fact]
    public void A_missing_index_fails_every_lookup_until_cleared()
    {
        _indexText = null;

        Assert.False(_index.TryGetRealLuaABName("A", out _, out var error));
        Assert.False(_index.TryGetRealLuaABName("A", out _, out _));
        Assert.Contains("'A'", error);
        // The failed read is remembered like a good one, so the second lookup fails without
        // calling the reader again.
        Assert.Equal(1, _reads);
        Assert.Contains(Logged.messages, m => m.Contains("lua/luaKV cannot be loaded"));

        _indexText = "A-";
        _index.ClearLuaKv();
        Assert.Equal("lua/A", _index.GetRealLuaABName("A"));
    }

    [Fact]
    public void A_failing_index_read_is_logged_not_thrown()
    {
        // This needs its own index because the shared reader cannot throw. The exception's message
        // reaches the log while the lookup just returns false.
        var index = new LuaModuleIndex(() => throw new InvalidDataException("bundle damaged"));

        Assert.False(index.TryGetRealLuaABName("A", out _, out _));

        Assert.Contains(Logged.messages, m => m.Contains("bundle damaged"));
    }
}
