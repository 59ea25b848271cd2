/*
 * Runs the pack command in-process on a small content tree and checks the bundles, manifest,
 * gateway record, Android package and error text that come out. The constructor writes the content
 * and settings into a fresh temporary folder, and xUnit builds a new instance for each test case,
 * so cases do not share files. A test usually calls Brigade with command line words, checks the
 * exit code, then reads the output back through AssetBundle, Manifest, ServerGateInfo or the file
 * system. The key held by LuaCrypt is static and outlives an instance, which is why Dispose resets
 * it. Several expected counts and names depend on exactly which files the constructor writes.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Tools.Tests;

public sealed class PackCommandTests : IDisposable
{
    /// <summary>
    /// Exactly 32 ASCII characters, the length the command insists on; a shorter key is one of the
    /// refused settings cases below.
    /// </summary>
    private const string Key = "Pack-Test-Key-0123456789abcdefgh";
    private readonly string _root = Directory.CreateTempSubdirectory("brigade-pack-").FullName;
    private readonly string _content;
    private readonly string _app;
    /// <summary>
    /// Only the path is set here. The folder must not exist yet, because the bad-content cases
    /// assert that a refused run has not created it.
    /// </summary>
    private readonly string _server;

    public PackCommandTests()
    {
        _content = Path.Combine(_root, "content");
        // Created at once because settings.json is written straight into it, whereas the content
        // folder comes into being with the first Write.
        _app = Directory.CreateDirectory(Path.Combine(_root, "app")).FullName;
        _server = Path.Combine(_root, "server");
        // With two dollar signs, single braces are literal JSON and only the doubled braces insert
        // the key.
        File.WriteAllText(Path.Combine(_app, "settings.json"), $$"""{ "productName": "Pack", "luaSourceKey": "{{Key}}" }""");
        // The entry module is treated apart from the other Lua sources: it ends up as
        // entry/AutoUpdateInit.bytes and is listed neither in the module index nor in the module
        // count.
        Write("lua/AutoUpdateInit.lua", "print('entry')");
        Write("lua/Util.lua", "return 'util'");
        Write("lua/ui/Shop.lua", "return 'shop'");
        // The three images differ in size and in colour, so a sprite that shows the wrong image is
        // caught by its rectangle or by its pixels.
        WriteImage("spriteatlas/KitchenTools/pan.png", 10, 6, 200, 0, 0);
        WriteImage("spriteatlas/KitchenTools/pot.png", 7, 9, 0, 200, 0);
        WriteImage("spriteatlas/KitchenTools/lid.png", 3, 3, 0, 0, 200);
        // Names the sprite pan in the KitchenTools atlas and the font Main. Those two references
        // are what give this template's bundle its two dependencies in the manifest test. The
        // .menu.json ending also gives the file a bundle of its own, while Tip.json below shares
        // the bundle of its folder.
        Write("prefabs/ui/ShopMenu.menu.json", """
            { "name": "ShopMenu", "root": { "name": "ShopMenu", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image", "fields": { "m_Sprite": { "$asset": "pan", "atlas": "KitchenTools" } } } ],
              "children": [ { "name": "Title", "transform": { "type": "RectTransform" },
                "components": [ { "type": "Text", "fields": { "m_Font": { "$asset": "Main" } } } ] } ] } }
            """);
        Write("prefabs/uitip/Tip.json", """{ "name": "Tip", "root": { "name": "Tip" } }""");
        // The file name and the inner name differ on purpose of the check: the asset is looked up
        // as tip_pop, but the loaded clip is called pop. Its last key, at 0.2, sets the clip's
        // length.
        Write("prefabs/uitip/tip_pop.anim.json", """{ "name": "pop", "curves": [ { "property": "localScale.x", "keys": [[0, 0], [0.2, 1]] } ] }""");
        // The texture is named without folder or extension and is found as noise.png beside it. A
        // name with no such image stops the run, as a bad-content case shows.
        Write("Materials/UI_Gray.mat.json", """{ "shader": "UI/Gray", "color": [1, 0.5, 0.25, 1], "texture": "noise" }""");
        WriteImage("Materials/noise.png", 2, 2, 9, 9, 9);
        Write("Materials/Gray.shader", "UI/Gray\n");
        Write("data/tables/Prices.csv", "apple;3");
        // An asset takes its name from its file, so the font is copied as Main.ttf to match the
        // reference in ShopMenu.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Pack", "DejaVuSansMono.ttf"), Path.Combine(Dir("fonts"), "Main.ttf"));
        File.WriteAllBytes(Path.Combine(Dir("audioclips"), "Pop.wav"), Wav());
        // Names that start with a dot must be passed over. A bundle for .git would break the exact
        // comparison of bundle names, and .hidden.json is not valid JSON, so reading it as a
        // template would stop each run.
        Write(".git/config", "skipped");
        Write("prefabs/.hidden.json", "skipped");
    }

    public void Dispose()
    {
        // xUnit calls this after failed tests too, so a key set by one test does not reach the
        // next.
        LuaCrypt.Reset();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Every_convention_gives_its_bundle_and_asset()
    {
        var (code, _, error) = Brigade("pack", _content, "--app", _app);
        // The command's own error text is the assertion message, so a failure here says why
        // packing stopped.
        Assert.True(code == 0, error);

        // A bundle is named after its folder path in lower case with dots for slashes, and an
        // asset after its file without the extension: lua/ui/Shop.lua becomes Shop in lua.ui.ab.
        // Two kinds differ: a folder under spriteatlas becomes one atlas asset named after the
        // folder, and a menu gets its own bundle. The luaKV row has no source file; the command
        // generates it.
        var expected = new (string Bundle, AssetBundleAssetKind Kind, string Asset)[]
        {
            ("lua.ab", AssetBundleAssetKind.Text, "Util"),
            ("lua.ab", AssetBundleAssetKind.Text, "luaKV"),
            ("lua.ui.ab", AssetBundleAssetKind.Text, "Shop"),
            ("spriteatlas.kitchentools.ab", AssetBundleAssetKind.SpriteAtlas, "KitchenTools"),
            ("prefabs.ui.shopmenu.ab", AssetBundleAssetKind.Template, "ShopMenu"),
            ("prefabs.uitip.ab", AssetBundleAssetKind.Template, "Tip"),
            ("prefabs.uitip.ab", AssetBundleAssetKind.AnimationClip, "tip_pop"),
            ("materials.ab", AssetBundleAssetKind.Material, "UI_Gray"),
            ("materials.ab", AssetBundleAssetKind.Texture, "noise"),
            ("materials.ab", AssetBundleAssetKind.Shader, "Gray"),
            ("data.tables.ab", AssetBundleAssetKind.Text, "Prices"),
            ("fonts.ab", AssetBundleAssetKind.Font, "Main"),
            ("audioclips.ab", AssetBundleAssetKind.AudioClip, "Pop"),
        };
        var res = Path.Combine(_app, "StreamingAssets", "res");
        // Thirteen rows reduce to nine distinct bundles. Comparing whole lists means that an extra
        // bundle fails the test just as a missing one does.
        Assert.Equal(expected.Select(e => e.Bundle).Distinct().Order(StringComparer.Ordinal),
            Directory.GetFiles(res, "*.ab").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (bundleName, kind, asset) in expected)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(res, bundleName));
            Assert.True(bundle?.LoadAsset(asset, kind) != null, $"{kind} {asset} in {bundleName}");
        }
        var material = AssetBundle.LoadFromFile(Path.Combine(res, "materials.ab"))!.LoadAsset<Material>("UI_Gray", AssetBundleAssetKind.Material)!;
        // Must be the same object, not an equal copy: the shader name in the material file
        // resolves to the built-in shader.
        Assert.Same(Shader.uiGray, material.shader);
        // Width 2 is that of noise.png, which shows that the texture name was resolved to the
        // packed image.
        Assert.Equal(2, material.mainTexture!.width);
        var clip = AssetBundle.LoadFromFile(Path.Combine(res, "prefabs.uitip.ab"))!.LoadAsset<AnimationClip>("tip_pop", AssetBundleAssetKind.AnimationClip)!;
        // The name comes from the JSON and the length from the time of the last key.
        Assert.Equal(("pop", 0.2f), (clip.name, clip.length));
    }

    [Fact]
    public void Lua_is_encrypted_with_the_applications_key_and_indexed_by_module()
    {
        Assert.Equal(0, Brigade("pack", _content, "--app", _app).Code);
        var res = Path.Combine(_app, "StreamingAssets", "res");
        // The command took its key from settings.json; the test sets the same key itself before it
        // decrypts anything.
        LuaCrypt.SetKey(Key);

        var lua = AssetBundle.LoadFromFile(Path.Combine(res, "lua.ab"))!;
        // Each entry is module, dash, folder, semicolon, in order of module name. Shop lies in
        // ui/, and Util lies directly under lua/, so its folder part is empty. The dash is the
        // separator, and module names that contain one are refused.
        Assert.Equal("Shop-ui/;Util-;", lua.LoadAsset<TextAsset>("luaKV", AssetBundleAssetKind.Text)!.text);
        var util = lua.LoadAsset<TextAsset>("Util", AssetBundleAssetKind.Text)!.text;
        // Checked before decrypting, so that a source stored as plain text cannot pass.
        Assert.NotEqual("return 'util'", util);
        Assert.Equal("return 'util'", LuaCrypt.LuaDecrypt(util));
        var shop = AssetBundle.LoadFromFile(Path.Combine(res, "lua.ui.ab"))!.LoadAsset<TextAsset>("Shop", AssetBundleAssetKind.Text)!.text;
        Assert.Equal("return 'shop'", LuaCrypt.LuaDecrypt(shop));
        // The entry module lies outside the bundles as a file of its own, yet is encrypted with
        // the same key.
        Assert.Equal("print('entry')", LuaCrypt.LuaDecrypt(File.ReadAllText(Path.Combine(_app, "StreamingAssets", "entry", "AutoUpdateInit.bytes"))));
    }

    [Fact]
    public void Atlas_sprites_do_not_overlap_and_show_their_own_image()
    {
        Assert.Equal(0, Brigade("pack", _content, "--app", _app).Code);
        var atlas = AssetBundle.LoadFromFile(Path.Combine(_app, "StreamingAssets", "res", "spriteatlas.kitchentools.ab"))!
            .LoadAsset<SpriteAtlas>("KitchenTools", AssetBundleAssetKind.SpriteAtlas)!;

        // Sizes and colours repeat those given to WriteImage in the constructor and have to change
        // together with them.
        var expected = new Dictionary<string, (int W, int H, byte R, byte G, byte B)>
        {
            ["pan"] = (10, 6, 200, 0, 0),
            ["pot"] = (7, 9, 0, 200, 0),
            ["lid"] = (3, 3, 0, 0, 200),
        };
        Assert.Equal(expected.Keys.Order(), atlas.GetSprites().Select(s => s.name).Order());
        var rects = atlas.GetSprites().Select(s => s.rect).ToList();
        // Starting j after i compares each pair once and never a rectangle with itself; three
        // sprites give three comparisons.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Overlaps(rects[j]), $"{rects[i]} overlaps {rects[j]}");
        foreach (var sprite in atlas.GetSprites())
        {
            var (w, h, r, g, b) = expected[sprite.name];
            Assert.Equal((w, h), ((int)sprite.rect.width, (int)sprite.rect.height));
            // Opposite corners are enough for a solid colour. For pan these are (0, 0) and (9, 5),
            // so a rectangle placed one pixel off reads outside the image at one of them.
            foreach (var (x, y) in new[] { (0, 0), (w - 1, h - 1) })
            {
                // Corners are relative to the sprite, so the rectangle's origin is added to reach
                // the pixel in the shared atlas texture.
                var pixel = sprite.texture!.GetPixelBytes((int)sprite.rect.x + x, (int)sprite.rect.y + y);
                Assert.Equal((r, g, b, (byte)255), pixel);
            }
        }
    }

    [Fact]
    public void The_manifest_lists_every_bundle_with_its_digest_and_dependencies_in_both_layouts()
    {
        Assert.Equal(0, Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "7").Code);

        // The application keeps its bundles in one fixed folder, while the server has a folder per
        // platform and resource version, here Android/7. Both must carry a complete manifest.
        foreach (var folder in new[] { Path.Combine(_app, "StreamingAssets", "res"), Path.Combine(_server, "Android", "7") })
        {
            var manifest = new Manifest();
            Assert.True(manifest.LoadFromString(File.ReadAllText(Path.Combine(folder, "version.xml"))));
            Assert.Equal(7, manifest.version);
            // Only the file names are sorted here. The manifest's keys are compared as they come,
            // so they have to be in ordinal order already.
            Assert.Equal(Directory.GetFiles(folder, "*.ab").Select(Path.GetFileName).Order(StringComparer.Ordinal), manifest.fileMap.Keys);
            // The digest is worked out again from the file on disk, so it must describe the bytes
            // as finally written.
            foreach (var entry in manifest.fileMap.Values) Assert.Equal(Helper.md5file(Path.Combine(folder, entry.bundleName)), entry.md5);
            // Dependencies are bundle names, not asset names: Main leads to fonts.ab and pan to
            // spriteatlas.kitchentools.ab.
            Assert.Equal(["fonts.ab", "spriteatlas.kitchentools.ab"], manifest.fileMap["prefabs.ui.shopmenu.ab"].dependencies);
            // A bundle that refers to nothing has null here, not an empty list, so code that walks
            // dependencies must allow for it.
            Assert.Null(manifest.fileMap["prefabs.uitip.ab"].dependencies);
        }
        // No entrance.json existed before this run, so the command has to create a complete
        // record, with the game server open.
        var gateway = ServerGateInfo.Parse(File.ReadAllText(Path.Combine(_server, "entrance.json")), out _)!;
        Assert.Equal(7, gateway.GetResourceVersion());
        Assert.False(gateway.isCloseGameServer());
    }

    [Fact]
    public void An_atlas_folder_spelled_with_capitals_still_serves_the_templates_that_name_its_sprites()
    {
        // The top folder is spelled with capitals here, unlike the fixture's own spriteatlas
        // folder. The bundle name must still come out in lower case, and the template's lookup by
        // atlas name must still find it.
        WriteImage("SpriteAtlas/Dishes/cup.png", 4, 4, 1, 2, 3);
        // Lies directly in prefabs/ and is not a menu, so it goes into prefabs.ab.
        Write("prefabs/Icon.json", """
            { "root": { "name": "i", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Image", "fields": { "m_Sprite": { "$asset": "cup", "atlas": "Dishes" } } } ] } }
            """);

        var (code, _, error) = Brigade("pack", _content, "--app", _app);

        Assert.True(code == 0, error);
        var manifest = new Manifest();
        manifest.LoadFromString(File.ReadAllText(Path.Combine(_app, "StreamingAssets", "res", "version.xml")));
        Assert.Contains("spriteatlas.dishes.ab", manifest.fileMap["prefabs.ab"].dependencies!);
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(_app, "StreamingAssets", "res", "spriteatlas.dishes.ab"))!
            .LoadAsset<SpriteAtlas>("Dishes", AssetBundleAssetKind.SpriteAtlas)?.GetSprite("cup"));
    }

    [Fact]
    public void Packing_the_same_content_twice_gives_byte_identical_files()
    {
        Assert.Equal(0, Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "3", "--android").Code);
        var first = Snapshot();
        // Lets the clock move on by more than a second, so that a time stored in whole seconds
        // would make the two runs differ.
        Thread.Sleep(1100);
        Assert.Equal(0, Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "3", "--android").Code);

        var second = Snapshot();
        Assert.Equal(first.Keys, second.Keys);
        // Reports the first file that differs by name, which a comparison of the whole
        // dictionaries would not do.
        foreach (var (file, bytes) in first) Assert.True(bytes.SequenceEqual(second[file]), file + " differs");
    }

    [Fact]
    public void A_new_release_changes_only_the_gateways_resource_version_and_drops_bundles_it_no_longer_has()
    {
        Assert.Equal(0, Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "1").Code);
        var gatewayFile = Path.Combine(_server, "entrance.json");
        var record = JsonNode.Parse(File.ReadAllText(gatewayFile))!.AsObject();
        // These three edits stand for settings changed by hand between releases. The next pack
        // must carry them over and replace only the resource version.
        record["maintenanceTimeStamp"] = 5;
        record["gameServerAddress"] = "game.example:7000";
        record["GooglePlay"]!["minEngineVersion"] = 1002000;
        File.WriteAllText(gatewayFile, record.ToJsonString());
        // With its source folder gone, data.tables.ab is no longer produced by the second pack.
        Directory.Delete(Path.Combine(_content, "data"), true);

        Assert.Equal(0, Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "2").Code);

        var gateway = ServerGateInfo.Parse(File.ReadAllText(gatewayFile), out _)!;
        Assert.Equal((2, 1002000, 5, "game.example:7000"),
            (gateway.GetResourceVersion(), gateway.GetMinEngineVersion(), gateway.maintenanceTimeStamp, gateway.gameServerAddress));
        // The application folder holds just the latest pack, so the stale bundle has to go. The
        // server's folder for version 1 keeps its copy, because version 2 is written to a folder
        // of its own.
        Assert.False(File.Exists(Path.Combine(_app, "StreamingAssets", "res", "data.tables.ab")));
        Assert.True(File.Exists(Path.Combine(_server, "Android", "1", "data.tables.ab")));
        Assert.False(File.Exists(Path.Combine(_server, "Android", "2", "data.tables.ab")));
    }

    [Fact]
    public void A_gateway_record_with_a_duplicate_key_stops_the_run_naming_it()
    {
        Directory.CreateDirectory(_server);
        var gatewayFile = Path.Combine(_server, "entrance.json");
        // The key appears twice with different values, 0 and 5. The record must be refused as
        // invalid JSON rather than read with one of them silently chosen.
        File.WriteAllText(gatewayFile, """{ "maintenanceTimeStamp": 0, "maintenanceTimeStamp": 5 }""");

        var (code, _, error) = Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "2");

        Assert.Equal(1, code);
        Assert.StartsWith("error: " + gatewayFile + ": ", error);
        Assert.Contains("not valid JSON", error, StringComparison.Ordinal);
        // Refused before anything was written, so the release is not left half out.
        Assert.False(Directory.Exists(Path.Combine(_app, "StreamingAssets")));
        // The record lies in the server folder, but reading it has to come before the bundles are
        // written to either place.
        Assert.False(Directory.Exists(Path.Combine(_server, "Android")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_content_folder_with_nothing_to_pack_is_refused_and_an_earlier_pack_stays(bool onlySkippedFiles)
    {
        // A good pack first, so there is something that the refused run could damage.
        Assert.Equal(0, Brigade("pack", _content, "--app", _app).Code);
        // Materialised with ToList before the second run; a lazy query would be sorted only at the
        // comparison. It compares file names, not their contents.
        var bundles = Directory.GetFiles(Path.Combine(_app, "StreamingAssets"), "*", SearchOption.AllDirectories).Order().ToList();
        var empty = Directory.CreateDirectory(Path.Combine(_root, "empty")).FullName;
        if (onlySkippedFiles)
        {
            // Two files exist but both are skipped for their leading dots, so the folder has to
            // count as empty just like the one with no files.
            Directory.CreateDirectory(Path.Combine(empty, ".git"));
            File.WriteAllText(Path.Combine(empty, ".git", "HEAD"), "ref");
            File.WriteAllText(Path.Combine(empty, ".DS_Store"), "x");
        }

        var (code, _, error) = Brigade("pack", empty, "--app", _app);

        Assert.Equal(1, code);
        Assert.Contains($"the content folder {empty} holds no content files", error, StringComparison.Ordinal);
        Assert.Equal(bundles, Directory.GetFiles(Path.Combine(_app, "StreamingAssets"), "*", SearchOption.AllDirectories).Order());
    }

    /// <summary>
    /// Each row is a path under the content folder, the text to write there and a part of the
    /// expected reason. The file is added to the valid fixture, so it alone causes the refusal.
    /// Some rows need the fixture: lua/other/Util.lua clashes with lua/Util.lua, and Icon2 names an
    /// atlas that exists but has no cup. The row for lua/AutoUpdateInit.lua overwrites the valid
    /// entry module.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "Readme.txt", "top level", "belong in a folder" },
        { "data/x.docx", "?", "unknown kind of content file \".docx\"" },
        { "prefabs/Broken.json", "{ \"root\": ", "not valid JSON" },
        { "prefabs/NoRoot.json", "{ \"name\": \"x\" }", "\"root\"" },
        { "abimage/Photo.png", "not an image", "not a PNG or JPEG image" },
        { "fonts/Bad.ttf", "not a font at all", "not a TrueType font" },
        { "audioclips/Bad.wav", "RIFF....WAVE", "not a WAV or Ogg Vorbis sound" },
        { "Materials/Odd.mat.json", "{ \"shader\": \"Fancy/Glow\" }", "\"Fancy/Glow\" is not a built-in shader" },
        { "Materials/Tex.mat.json", "{ \"shader\": \"UI/Gray\", \"texture\": \"missing\" }", "names the texture 'missing'" },
        { "Materials/Odd.shader", "Fancy/Glow", "not a built-in shader" },
        { "lua/other/Util.lua", "return 2", "the Lua module 'Util' is also at lua/Util.lua" },
        { "lua/Bad-Name.lua", "return 3", "must not be empty or contain \"-\"" },
        { "lua/notes.txt", "x", "only Lua sources (.lua) belong under lua/" },
        { "lua/ui/Broken.lua", "local price = = 3", "not valid Lua: lua/ui/Broken.lua:1: unexpected symbol near '='" },
        { "lua/AutoUpdateInit.lua", "function boot(\n  print('x')\n", "not valid Lua: lua/AutoUpdateInit.lua:" },
        { "scripts/Stray.lua", "return 4", "Lua sources belong under lua/" },
        { "prefabs/Icon.json", "{ \"root\": { \"name\": \"i\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [ { \"type\": \"Image\", \"fields\": { \"m_Sprite\": { \"$asset\": \"cup\", \"atlas\": \"Dishes\" } } } ] } }",
            "no folder spriteatlas/Dishes/" },
        { "data/README", "x", "has no extension" },
        { "prefabs/Bad.anim.json", "{ \"curves\": [ { \"property\": \"wobble\", \"keys\": [[0, 1]] } ] }", "the clip does not read" },
        { "data..old/Notes.txt", "x", "bundle name \"data..old.ab\", which is not a plain file name" },
        { "prefabs/ui/a:b.menu.json", "{ \"root\": { \"name\": \"m\" } }", "bundle name \"prefabs.ui.a:b.ab\", which is not a plain file name" },
        { "lua/luaKV.lua", "return 5", "the module index is the text asset lua/luaKV" },
        { "prefabs/Icon2.json", "{ \"root\": { \"name\": \"i\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [ { \"type\": \"Image\", \"fields\": { \"m_Sprite\": { \"$asset\": \"cup\", \"atlas\": \"KitchenTools\" } } } ] } }",
            "which has no image of that name" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void A_bad_content_file_stops_the_run_naming_the_file_and_the_reason_before_anything_is_written(string file, string text, string reason)
    {
        Write(file, text);

        var (code, _, error) = Brigade("pack", _content, "--app", _app, "--server", _server);

        Assert.Equal(1, code);
        // The error begins with the path as written in the row, relative to the content folder and
        // with forward slashes.
        Assert.StartsWith("error: " + file + ": ", error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // All content has to be checked before the first output is written, so neither output
        // folder may exist after a refusal.
        Assert.False(Directory.Exists(Path.Combine(_app, "StreamingAssets")));
        Assert.False(Directory.Exists(_server));
    }

    /// <summary>
    /// A null settings text means that the file is deleted. A number is refused like a missing
    /// setting, and a text of the wrong length has its own message.
    /// </summary>
    [Theory]
    [InlineData("""{ "productName": "Pack" }""", "has no text setting \"luaSourceKey\"")]
    [InlineData("""{ "luaSourceKey": 12 }""", "has no text setting \"luaSourceKey\"")]
    [InlineData("""{ "luaSourceKey": "too short" }""", "\"luaSourceKey\") must be exactly 32 ASCII characters")]
    [InlineData(null, "no settings file")]
    public void Without_a_usable_key_nothing_is_packed(string? settings, string reason)
    {
        var path = Path.Combine(_app, "settings.json");
        if (settings == null) File.Delete(path);
        else File.WriteAllText(path, settings);

        var (code, _, error) = Brigade("pack", _content, "--app", _app);

        Assert.Equal(1, code);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // Whatever is wrong, the message has to name both the setting and the full path of the
        // settings file, so the user knows what to edit and where.
        Assert.Contains("luaSourceKey", error, StringComparison.Ordinal);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_app, "StreamingAssets")));
    }

    [Fact]
    public void The_run_reports_progress_and_ends_with_a_summary_of_the_bundles()
    {
        var (code, output, _) = Brigade("pack", _content, "--app", _app, "--server", _server, "--resource-version", "4");

        Assert.Equal(0, code);
        Assert.Contains("building bundles", output, StringComparison.Ordinal);
        Assert.Contains("resource version 4", output, StringComparison.Ordinal);
        foreach (var bundle in new[] { "lua.ui.ab", "prefabs.ui.shopmenu.ab", "spriteatlas.kitchentools.ab" })
        {
            Assert.Contains(bundle, output, StringComparison.Ordinal);
        }
        // The numbers follow from the fixture: nine bundles, and the modules Util and Shop, with
        // the entry module counted apart. Adding content to the constructor can change this line.
        Assert.Contains("9 bundles, 2 Lua modules + the entry module", output, StringComparison.Ordinal);
        // The key is read from the settings during the run, but must not show up in what is
        // printed.
        Assert.DoesNotContain(Key, output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_android_package_holds_the_streaming_assets()
    {
        Assert.Equal(0, Brigade("pack", _content, "--app", _app, "--android").Code);

        using var package = System.IO.Compression.ZipFile.OpenRead(Path.Combine(_app, AppSettings.DefaultAndroidPackage));
        var names = package.Entries.Select(e => e.FullName).ToList();
        // Inside the package, assets/ takes the place of StreamingAssets/; the paths below it stay
        // the same.
        Assert.Contains("assets/res/version.xml", names);
        Assert.Contains("assets/res/lua.ab", names);
        Assert.Contains("assets/entry/AutoUpdateInit.bytes", names);
    }

    /// <summary>
    /// Maps each file under the application and server folders to its bytes, keyed by its path
    /// below the temporary root. The settings file is left out because it is input, not output; the
    /// Android package lies in the application folder and is therefore included.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        new[] { _app, _server }.SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => !f.EndsWith("settings.json", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(_root, f), File.ReadAllBytes);

    /// <summary>
    /// Creates the folder if needed and returns its full path, for files that are not written
    /// through Write.
    /// </summary>
    private string Dir(string relative) => Directory.CreateDirectory(Path.Combine(_content, relative)).FullName;

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which the bad-content cases
    /// use to spoil a valid one.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WriteImage(string relative, int width, int height, byte r, byte g, byte b)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(r, g, b, 255);
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    /// <summary>
    /// Builds a minimal sound: a 44-byte header and 200 zero bytes of samples. At 16 bits, one
    /// channel and 8000 samples a second, that is 100 samples or 12.5 ms of silence.
    /// </summary>
    private static byte[] Wav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte prefix: 36 header bytes and 200 data bytes,
        // against 244 in the whole file.
        w.Write(36 + 200);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts matter because BinaryWriter writes as many bytes as the argument's type has,
        // and these fields are two bytes wide. The values are PCM format, then one channel.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes each.
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(200);
        w.Write(new byte[200]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Runs one command line in this process and returns the exit code with the captured output and
    /// error text. The words arrive as an array, so paths with spaces need no quoting. The command
    /// tree is built anew on each call.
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
}
