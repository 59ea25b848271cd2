/*
 * Checks how Manifest reads an XML list of bundles into fileMap and how two manifests compare.
 * Entry and Doc build the documents, and the inherited log capture shows what was reported.
 * LoadFromString throws on a broken format, while TryLoadFromString returns false and logs the
 * fault with its source. The map is filled during reading, so entries before a fault stay and
 * loadSuccess tells a complete manifest from a partial one. A name that is not a plain file name
 * is no such fault: it is logged and skipped.
 */
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Shell.Tests.Resources;

public sealed class ManifestTests : LogCapture
{
    /// <summary>
    /// Both digests are lower case. They are compared as text, so the upper-case form of one counts
    /// as a different digest.
    /// </summary>
    private const string Md5A = "0cc175b9c0f1b6a831c399e269772661";
    private const string Md5B = "92eb5ffee6ae2fec3ad71c777531578f";

    /// <summary>
    /// The arguments are inserted unescaped, which lets a test pass raw markup as deps; names must
    /// not contain "&lt;" or "&amp;".
    /// </summary>
    private static string Entry(string name, string md5, string deps = "") =>
        $"<file><bundleName>{name}</bundleName><md5>{md5}</md5>{deps}</file>";

    /// <summary>
    /// Entries are separated by line breaks and spaces, so these documents also show that
    /// whitespace between elements is accepted, whereas other loose text is a fault.
    /// </summary>
    private static string Doc(string version, params string[] entries) =>
        $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<files resourceVersion=\"{version}\">\n  {string.Join("\n  ", entries)}\n</files>";

    [Fact]
    public void Reads_version_entries_in_document_order_and_dependencies()
    {
        var manifest = new Manifest();
        // The reader goes by position and content, not by every element name: a child called
        // "bundle" counts as an entry, and "anything" inside deps as a dependency. Within an entry
        // the unknown "extra" is ignored, and md5 may come before bundleName.
        var text = Doc("57",
            Entry("prefabs.ui.shopmenu.ab", Md5B, "<deps><d>fonts.ab</d><anything>spriteatlas.shop.ab</anything></deps>"),
            "<bundle note=\"ignored\"><extra>x</extra><md5>" + Md5A + "</md5><bundleName>fonts.ab</bundleName></bundle>",
            Entry("lua.ab", Md5A, "<deps></deps>"),
            Entry("audioclips.ab", Md5A));

        Assert.True(manifest.LoadFromString(text));

        Assert.True(manifest.loadSuccess);
        Assert.Equal(57, manifest.version);
        Assert.Equal(["prefabs.ui.shopmenu.ab", "fonts.ab", "lua.ab", "audioclips.ab"], manifest.fileMap.Keys);
        var shop = manifest.fileMap["prefabs.ui.shopmenu.ab"];
        // Reading fills in only the name, the digest and the dependencies; the other members keep
        // these initial values.
        Assert.Equal(("", "prefabs.ui.shopmenu.ab", Md5B, false, (string?)null), (shop.vistName, shop.bundleName, shop.md5, shop.valid, shop.content));
        Assert.Equal(["fonts.ab", "spriteatlas.shop.ab"], shop.dependencies);
        Assert.Equal(Md5A, manifest.fileMap["fonts.ab"].md5);
        Assert.Null(manifest.fileMap["lua.ab"].dependencies);        // empty "deps" is the same as none
        Assert.Null(manifest.fileMap["audioclips.ab"].dependencies);
    }

    [Fact]
    public void Files_without_children_is_a_complete_empty_manifest()
    {
        var manifest = new Manifest();

        // A negative version is valid, even one below the -1 of an unread manifest, so loadSuccess
        // and not the version shows whether reading succeeded.
        Assert.True(manifest.LoadFromString("<files resourceVersion=\"-3\"/>"));

        Assert.Equal((-3, 0, true), (manifest.version, manifest.fileMap.Count, manifest.loadSuccess));
    }

    [Fact]
    public void Texts_are_taken_whole_and_digests_as_written()
    {
        var manifest = new Manifest();
        // The leading space is kept as part of the name, and such a name still counts as a plain
        // file name.
        manifest.LoadFromString(Doc("1", Entry(" fonts.ab", Md5A.ToUpperInvariant())));

        var entry = Assert.Single(manifest.fileMap.Values);
        Assert.Equal(" fonts.ab", entry.bundleName);
        Assert.Equal(Md5A.ToUpperInvariant(), entry.md5);
    }

    /// <summary>
    /// The version stays -1 unless the document is well formed and its root is accepted; the
    /// unclosed first row never gets to 1. After that it is kept, as 4 is, whatever goes wrong in
    /// the entries. An entry enters the map only when it is complete, so the fault inside the deps
    /// of a.ab leaves the map empty. 3000000000 fails because the largest 32-bit integer is
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, string, int, string[]> BrokenDocuments => new()
    {
        // text, fault named, version after, entries kept
        { "<files resourceVersion=\"1\">", "well-formed", -1, [] },
        { "", "well-formed", -1, [] },
        { "<manifest resourceVersion=\"1\"/>", "\"files\"", -1, [] },
        { "<files/>", "resourceVersion", -1, [] },
        { "<files resourceVersion=\"1.5\"/>", "32-bit integer", -1, [] },
        { "<files resourceVersion=\"3000000000\"/>", "32-bit integer", -1, [] },
        { Doc("4", Entry("a.ab", Md5A), "<!-- a comment -->", Entry("b.ab", Md5B)), "not an element", 4, ["a.ab"] },
        { Doc("4", Entry("a.ab", Md5A), "loose text"), "not an element", 4, ["a.ab"] },
        { Doc("4", Entry("a.ab", Md5A, "<deps><d>x.ab</d><?pi here?></deps>")), "not an element", 4, [] },
        { Doc("4", Entry("a.ab", Md5A), "<file><md5>" + Md5A + "</md5></file>"), "bundleName", 4, ["a.ab"] },
        { Doc("4", "<file><bundleName>a.ab</bundleName></file>"), "md5", 4, [] },
        { Doc("4", Entry("a.ab", Md5A), Entry("b.ab", Md5B), Entry("a.ab", Md5B)), "twice", 4, ["a.ab", "b.ab"] },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_document_that_breaks_the_format_fails_and_keeps_what_was_read(string text, string fault, int version, string[] kept)
    {
        var manifest = new Manifest();

        var ex = Assert.Throws<ManifestFormatException>(() => manifest.LoadFromString(text));

        Assert.Contains(fault, ex.Message);
        Assert.False(manifest.loadSuccess);
        Assert.Equal(version, manifest.version);
        Assert.Equal(kept, manifest.fileMap.Keys);
    }

    [Fact]
    public void Reading_the_same_document_twice_into_one_manifest_fails_on_the_first_entry()
    {
        var manifest = new Manifest();
        var text = Doc("2", Entry("a.ab", Md5A), Entry("b.ab", Md5B));
        // The first load succeeds and a second one does not clear the map, so "a.ab" is already
        // there when it comes again. Use a new Manifest for each document.
        manifest.LoadFromString(text);

        var ex = Assert.Throws<ManifestFormatException>(() => manifest.LoadFromString(text));

        Assert.Contains("\"a.ab\" is listed twice", ex.Message);
    }

    [Fact]
    public void TryLoad_reports_the_fault_in_one_log_line_naming_the_source()
    {
        var manifest = new Manifest();

        Assert.False(manifest.TryLoadFromString("<files>", "server Android/5/version.xml"));
        // Null text gives false instead of an exception. Its source name differs from the one
        // above, so the search for a single log line below matches only the broken document.
        Assert.False(new Manifest().TryLoadFromString(null, "stored"));

        var line = Assert.Single(Logged.entries, e => e.message.Contains("server Android/5/version.xml"));
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("well-formed", line.message);
        // A document without entries still counts as loaded.
        Assert.True(new Manifest().TryLoadFromString(Doc("1"), "packaged"));
    }

    /// <summary>
    /// Both kinds of slash are refused, whichever system the tests run on. An empty bundleName is
    /// refused and skipped like the other names, while an entry with no bundleName element at all
    /// breaks the format and ends the reading.
    /// </summary>
    [Theory]
    [InlineData("../x.ab")]
    [InlineData("/etc/x.ab")]
    [InlineData("sub/x.ab")]
    [InlineData("..\\x.ab")]
    [InlineData("")]
    public void An_entry_whose_name_is_not_a_plain_file_name_is_refused_and_the_rest_read(string name)
    {
        var manifest = new Manifest();

        Assert.True(manifest.LoadFromString(Doc("9", Entry("a.ab", Md5A), Entry(name, Md5B), Entry("b.ab", Md5B))));

        Assert.Equal(["a.ab", "b.ab"], manifest.fileMap.Keys);
        Assert.Single(Logged.entries, e => e.level == LogLevel.Error && e.message.Contains("refused file name"));
    }

    [Fact]
    public void A_dependency_that_is_not_a_plain_file_name_is_left_out()
    {
        var manifest = new Manifest();

        // Only the bad dependency is dropped; the entry keeps its place in the map along with its
        // other dependencies.
        manifest.LoadFromString(Doc("9", Entry("a.ab", Md5A, "<deps><d>../../b.ab</d><d>c.ab</d></deps>")));

        Assert.Equal(["c.ab"], manifest.fileMap["a.ab"].dependencies);
        Assert.Contains(Logged.messages, m => m.Contains("\"../../b.ab\""));
    }

    [Fact]
    public void A_refused_name_is_logged_with_the_manifest_it_came_from()
    {
        const string source = "http://cdn.example/Android/9/version.xml";

        Assert.True(new Manifest().TryLoadFromString(Doc("9", Entry("../a.ab", Md5A), Entry("b.ab", Md5B, "<deps><d>/etc/c.ab</d></deps>")), source));

        // One line is for the entry "../a.ab" and one for the dependency of b.ab, so both kinds of
        // refusal must carry the source.
        Assert.Equal(2, Logged.messages.Count(m => m.StartsWith("refused file name", StringComparison.Ordinal) && m.Contains(source)));
    }

    [Fact]
    public void External_entities_are_not_resolved()
    {
        // The file really exists and holds a plain file name, so a resolved entity would show up
        // as an ordinary entry and not be hidden by a read error or a refused name.
        var secret = Path.GetTempFileName();
        File.WriteAllText(secret, "secret.ab");
        try
        {
            var text = $"<!DOCTYPE files [<!ENTITY x SYSTEM \"file://{secret}\">]>" +
                       "<files resourceVersion=\"1\"><file><bundleName>&x;</bundleName><md5>m</md5></file></files>";
            var manifest = new Manifest();

            Assert.Throws<ManifestFormatException>(() => manifest.LoadFromString(text));
            Assert.DoesNotContain("secret.ab", manifest.fileMap.Keys);
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void Release_order_and_bundle_currency()
    {
        // Release 3 has digest A for both bundles; release 4 keeps a.ab, changes b.ab and adds
        // c.ab. A bundle is current in another manifest when that one lists its name with the same
        // digest. The release numbers play no part in this: a.ab of release 4 is current in
        // release 3.
        var older = new Manifest();
        older.LoadFromString(Doc("3", Entry("a.ab", Md5A), Entry("b.ab", Md5A)));
        var newer = new Manifest();
        newer.LoadFromString(Doc("4", Entry("a.ab", Md5A), Entry("b.ab", Md5B), Entry("c.ab", Md5B)));
        var upper = new Manifest();
        upper.LoadFromString(Doc("5", Entry("a.ab", Md5A.ToUpperInvariant())));

        Assert.True(newer.IsNewerThan(older));
        Assert.False(older.IsNewerThan(newer));
        Assert.True(older.IsNewerThan(new Manifest()));                       // unread counts as -1
        Assert.True(Manifest.IsCurrentIn(newer.fileMap["a.ab"], older));
        Assert.False(Manifest.IsCurrentIn(newer.fileMap["b.ab"], older));     // digest changed
        Assert.False(Manifest.IsCurrentIn(newer.fileMap["c.ab"], older));     // not listed
        Assert.False(Manifest.IsCurrentIn(upper.fileMap["a.ab"], older));     // case matters
    }

    [Fact]
    public void AddDependence_creates_the_list_on_first_use_and_appends_in_order()
    {
        var info = new AssetBundleInfo();
        // The list is null, not empty, until something is added, so code that walks the
        // dependencies must allow for null.
        Assert.Null(info.dependencies);

        info.AddDependence("b.ab");
        info.AddDependence("a.ab");

        Assert.Equal(["b.ab", "a.ab"], info.dependencies);
    }
}
