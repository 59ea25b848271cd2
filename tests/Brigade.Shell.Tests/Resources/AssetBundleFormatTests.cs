/*
 * Checks the bundle file format by writing bundles, reading them back and comparing what comes
 * out. A bundle is a zip archive with an index.json that lists its assets, so the tests use
 * AssetBundleWriter for well-formed bundles and the local Zip helper for malformed ones. Damage to
 * the container or index rejects the whole bundle, while damage to one asset's data loses just
 * that asset. The last test follows a template whose fields are filled from other bundles that are
 * already loaded.
 */
using System.IO.Compression;
using Brigade.Platform;

namespace Brigade.Shell.Tests.Resources;

/// <summary>A component whose fields a template fills with assets from bundles.</summary>
public sealed class BundleAssetProbe : Component
{
    /// <summary>
    /// The template JSON in the last test sets these fields by name, so a renamed field must be
    /// renamed there too.
    /// </summary>
    public Material? material;
    public AudioClip? clip;
    public Sprite? icon;
    public Sprite? loose;
    public TextAsset? notes;
}

public sealed class AssetBundleFormatTests : BundleFolders
{
    [Fact]
    public void Writing_the_same_assets_twice_gives_the_same_bytes()
    {
        static void Fill(AssetBundleWriter w)
        {
            w.AddText("a", "alpha");
            w.AddTexture("t", Png(3, 3, 1, 2, 3));
            w.AddMaterial("m", "UI/Default", [1, 1, 1, 1], "t");
        }

        // Fill runs in two separate writers. Comparing whole files also covers the archive's own
        // metadata, so a timestamp that varied between runs would fail here.
        Assert.Equal(Bundle(Fill), Bundle(Fill));
    }

    [Fact]
    public void An_atlas_keeps_its_sprite_rectangles_and_drops_one_that_lies_outside_its_image()
    {
        // The image is 16 by 8. The coin spans x 2 to 6 and y 1 to 7 and fits; the huge sprite
        // would reach x = 10 + 8 = 18, past the right edge.
        var bytes = Bundle(w => w.AddSpriteAtlas("Main", Png(16, 8, 5, 5, 5),
        [
            new AssetBundleSpriteEntry { name = "coin", x = 2, y = 1, width = 4, height = 6, pivotX = 0, pivotY = 1, pixelsPerUnit = 50 },
            new AssetBundleSpriteEntry { name = "huge", x = 10, y = 0, width = 8, height = 8 },
        ]));

        var atlas = AssetBundle.LoadFromMemory(bytes, "spriteatlas.main.ab")!.LoadAsset<SpriteAtlas>("Main", AssetBundleAssetKind.SpriteAtlas)!;

        var coin = atlas.GetSprite("coin")!;
        Assert.Equal(new Rect(2, 1, 4, 6), coin.rect);
        Assert.Equal(new Vector2(0, 1), coin.pivotNormalized);
        Assert.Equal(50, coin.pixelsPerUnit);
        // The bad rectangle costs that one sprite and an error message; the atlas itself still
        // loads.
        Assert.Null(atlas.GetSprite("huge"));
        Assert.Contains(Logged.entries, e => e.level == LogLevel.Error && e.message.Contains("'huge'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a label with the file's bytes. The label plays no part in loading and serves
    /// as the assertion message.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            var good = Bundle(w => w.AddText("a", "alpha"));
            return new TheoryData<string, byte[]>
            {
                { "not a zip", "plain text"u8.ToArray() },
                { "cut in half", good[..(good.Length / 2)] },
                { "no index", Zip(("other.txt", "x")) },
                { "unknown format", Zip(("index.json", """{ "format": 7, "assets": [] }""")) },
                { "index not JSON", Zip(("index.json", "{ assets")) },
                { "nameless asset", Zip(("index.json", """{ "format": 1, "assets": [ { "name": "", "kind": "text" } ] }""")) },
                { "no asset list", Zip(("index.json", """{ "format": 1, "assets": null }""")) },
                { "null asset record", Zip(("index.json", """{ "format": 1, "assets": [ null ] }""")) },
                { "null sprite record", Zip(("index.json", """{ "format": 1, "assets": [ { "name": "A", "kind": "spriteAtlas", "entry": "a.png", "sprites": [ null ] } ] }""")) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bundle_file_loads_as_none_with_a_warning(string why, byte[] bytes)
    {
        var path = Path.Combine(PackagedFolder, "broken.ab");
        File.WriteAllBytes(path, bytes);

        // Written as Assert.True so that a failure prints which kind of damage was accepted.
        Assert.True(AssetBundle.LoadFromFile(path) is null, why);
        Assert.Contains(Logged.entries, e => e.level == LogLevel.Warning && e.message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_whose_data_is_damaged_is_none_and_the_rest_of_the_bundle_still_serves()
    {
        // The writer stores these bytes unchecked, so the bundle itself opens and the damage shows
        // when each asset is loaded.
        var bundle = AssetBundle.LoadFromMemory(Bundle(w =>
        {
            w.AddTexture("bad", "not an image"u8.ToArray());
            w.AddTemplate("Broken", "{ not json");
            w.AddText("fine", "ok");
        }), "mixed.ab")!;

        Assert.Null(bundle.LoadAsset("bad", AssetBundleAssetKind.Texture));
        Assert.Null(bundle.LoadAsset("Broken", AssetBundleAssetKind.Template));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine", AssetBundleAssetKind.Text)!.text);
    }

    [Fact]
    public void A_bundle_inside_the_application_package_is_read_through_its_package_path()
    {
        var package = Path.Combine(Root, "app.apk");
        // The archive must be closed before it is read, because its directory is written on
        // disposal. The entry stream, declared inside the block, closes first.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using var entry = zip.CreateEntry("assets/res/data.ab").Open();
            entry.Write(Bundle(w => w.AddText("Table", "from the package")));
        }

        // The part before the exclamation mark names the outer archive and the rest names the
        // entry in it. The bundle is thus a zip inside a zip, and takes its name from the last
        // path segment.
        var bundle = AssetBundle.LoadFromFile("jar:file://" + package + "!/assets/res/data.ab")!;

        Assert.Equal("data.ab", bundle.name);
        Assert.Equal("from the package", bundle.LoadAsset<TextAsset>("Table", AssetBundleAssetKind.Text)!.text);
        Assert.Null(AssetBundle.LoadFromFile("jar:file://" + package + "!/assets/res/missing.ab"));
    }

    [Fact]
    public void A_template_from_a_bundle_gets_the_assets_it_names_from_the_loaded_bundles()
    {
        Packaged("materials.ab", w => w.AddMaterial("UI_Gray", "UI/Gray"));
        Packaged("audioclips.ab", w => w.AddAudioClip("Pop", Wav(400), ".wav"));
        Packaged("abimage.ab", w => w.AddTexture("Badge", Png(6, 6, 7, 7, 7)));
        Packaged("data.ab", w => w.AddText("Notes", "notes"));
        // The icon names an atlas for which no bundle is packaged here, while the loose sprite
        // names just a texture; the two take different routes below.
        Packaged("prefabs.ab", w => w.AddTemplate("Panel", """
            { "name": "Panel", "root": { "name": "Panel", "components": [ { "type": "BundleAssetProbe", "fields": {
                "material": { "$asset": "UI_Gray" }, "clip": { "$asset": "Pop" },
                "icon": { "$asset": "pan", "atlas": "KitchenTools" }, "loose": { "$asset": "Badge" },
                "notes": { "$asset": "Notes" } } } ] } }
            """));
        // References are looked up in bundles that are already loaded, so these four come first.
        // The bundle with the template is absent from the list because LoadABObj loads it from the
        // path.
        foreach (var name in new[] { "materials.ab", "audioclips.ab", "abimage.ab", "data.ab" }) AssetBundleManager.LoadAB(name);

        var template = Assert.IsType<Template>(AssetBundleManager.LoadABObj("prefabs/Panel", ABRes_Type.Res_Prefab));
        var probe = template.Instantiate().GetComponent<BundleAssetProbe>()!;

        Assert.Equal("UI_Gray", probe.material!.name);
        Assert.Equal(400, probe.clip!.samples);
        Assert.Equal(("pan", "KitchenTools"), (probe.icon!.name, probe.icon.atlasTag));
        // Without its atlas, the sprite carries just its name and tag and waits to be bound.
        Assert.False(probe.icon.isBound);
        // No atlas was given, so the sprite is made from the texture asset of that name, which is
        // 6 pixels wide.
        Assert.Equal(6, probe.loose!.texture!.width);
        Assert.Equal("notes", probe.notes!.text);
        // Describe goes the other way, from a live object back to the reference, and works for a
        // sprite that is not yet bound.
        Assert.Equal(new AssetReference("pan", "KitchenTools"), AssetBundleAssetResolver.instance.Describe(probe.icon));
    }

    /// <summary>
    /// Builds an archive without AssetBundleWriter, so an index can be absent or malformed.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive is disposed before ToArray so that its directory gets written; leaveOpen
        // keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                // The writer closes at the end of each pass, since an archive being created allows
                // one open entry at a time.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write(text);
            }
        }
        return stream.ToArray();
    }
}
