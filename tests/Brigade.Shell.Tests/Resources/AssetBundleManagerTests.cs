/*
 * Checks how AssetBundleManager turns an asset path and type into a bundle name, finds the file,
 * caches the bundle and takes the asset from it. Bundles come from the packaged folder until
 * UseExternalStoreResource finds a readable stored manifest; after that, a valid stored copy takes
 * precedence, bundle by bundle. The manager's state is static, so the order of loading, switching
 * mode and unloading decides what each test sees. Atlas requests, Lua modules and scripts go
 * through the same lookup.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests.Resources;

public sealed class AssetBundleManagerTests : BundleFolders
{
    private const string Menu = """{ "name": "ShopMenu", "root": { "name": "ShopMenu" } }""";

    /// <summary>
    /// Names are lower-cased, slashes become dots and ".ab" is added. Menus and atlases use the
    /// whole path, so each has its own bundle; other types drop the last segment, which is the
    /// asset's name. The undefined type 42 follows the folder rule.
    /// </summary>
    [Theory]
    [InlineData("prefabs/ui/ShopMenu", ABRes_Type.Res_UIMenu, "prefabs.ui.shopmenu.ab")]
    [InlineData("prefabs/ui/ShopMenu", ABRes_Type.Res_Prefab, "prefabs.ui.ab")]
    [InlineData("Materials/UI_Gray", ABRes_Type.Res_Mat, "materials.ab")]
    [InlineData("lua/luaKV", ABRes_Type.Res_Text, "lua.ab")]
    [InlineData("spriteatlas/KitchenTools", ABRes_Type.Res_Atlas, "spriteatlas.kitchentools.ab")]
    [InlineData("Audio/Clips/Pop", ABRes_Type.Res_AudioClip, "audio.clips.ab")]
    [InlineData("prefabs/ui/ShopMenu", (ABRes_Type)42, "prefabs.ui.ab")]
    public void Bundle_names_come_from_the_whole_path_for_menus_and_atlases_and_from_the_folder_otherwise(string path, ABRes_Type type, string bundle)
    {
        Assert.Equal(bundle, AssetBundleManager.GetResABName(path, type));
    }

    [Fact]
    public void A_bundle_is_read_once_and_then_served_from_the_cache()
    {
        var file = Packaged("prefabs.ui.shopmenu.ab", w => w.AddTemplate("ShopMenu", Menu));

        var first = AssetBundleManager.LoadAB("prefabs.ui.shopmenu.ab");
        // With the file gone, the second load can succeed only from the cache.
        File.Delete(file);
        var second = AssetBundleManager.LoadAB("prefabs.ui.shopmenu.ab");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, AssetBundle.filesRead);
        Assert.IsType<Template>(AssetBundleManager.LoadABObj("prefabs/ui/ShopMenu", ABRes_Type.Res_UIMenu));
    }

    [Fact]
    public void A_failed_load_stays_cached_until_the_bundle_is_unloaded()
    {
        Assert.Null(AssetBundleManager.LoadAB("fonts.ab"));
        // The file now exists, yet the next load still returns null because the earlier failure
        // was remembered. UnLoadAB clears that entry, and the load after it reads the file.
        Packaged("fonts.ab", w => w.AddText("Readme", "late"));
        Assert.Null(AssetBundleManager.LoadAB("fonts.ab"));

        AssetBundleManager.UnLoadAB("fonts.ab", true);

        Assert.NotNull(AssetBundleManager.LoadAB("fonts.ab"));
    }

    [Fact]
    public void Assets_of_every_kind_come_out_of_their_bundle_by_path_and_type()
    {
        Packaged("materials.ab", w =>
        {
            w.AddTexture("noise", Png(2, 2, 10, 20, 30));
            // The texture is given by name and is found in the same bundle when the material is
            // loaded.
            w.AddMaterial("UI_Gray", "UI/Gray", [1, 0.5f, 0.25f, 1], "noise");
            w.AddShader("Gray", "UI/Gray");
        });
        Packaged("audioclips.ab", w => w.AddAudioClip("Pop", Wav(800), ".wav"));
        Packaged("data.ab", w => w.AddText("Table", "a;b"));

        // The folder gives the bundle materials.ab, and the last segment, with its case kept,
        // gives the asset UI_Gray.
        var material = Assert.IsType<Material>(AssetBundleManager.LoadABObj("Materials/UI_Gray", ABRes_Type.Res_Mat));
        // A shader name resolves to the shared shader object, so identity is compared rather than
        // equality.
        Assert.Same(Shader.uiGray, material.shader);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.color);
        Assert.Equal(2, Assert.IsType<Texture2D>(material.mainTexture).width);
        // Gray is the asset's name in the bundle; the shader it stands for is UI/Gray.
        Assert.Same(Shader.uiGray, AssetBundleManager.LoadABObj("materials/Gray", ABRes_Type.Res_Shader));
        var clip = AssetBundleManager.LoadAudioClip("AudioClips/Pop");
        Assert.Equal(800, clip!.samples);
        Assert.Equal("a;b", Assert.IsType<TextAsset>(AssetBundleManager.LoadABObj("data/Table", ABRes_Type.Res_Text)).text);
        // The asset name keeps its case; the kind must match too.
        Assert.Null(AssetBundleManager.LoadABObj("data/table", ABRes_Type.Res_Text));
        Assert.Null(AssetBundleManager.LoadABObj("data/Table", ABRes_Type.Res_Prefab));
        // The two failed lookups above happened inside a bundle that did load, so they must not be
        // reported as a bundle failure.
        Assert.DoesNotContain(Logged.entries, e => e.message == "Failed to load AssetBundle!");
    }

    [Fact]
    public void A_missing_bundle_is_an_information_message_and_no_asset()
    {
        Assert.Null(AssetBundleManager.LoadABObj("prefabs/nothing/Here", ABRes_Type.Res_Prefab));
        Assert.Contains(Logged.entries, e => e.level == LogLevel.Info && e.message == "Failed to load AssetBundle!");
        // A path without a slash has no folder to name a bundle after, and the result is again
        // null rather than an exception.
        Assert.Null(AssetBundleManager.LoadABObj("no-folder", ABRes_Type.Res_Prefab));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_bundle_name_that_is_not_a_plain_file_name_never_becomes_a_path(string name)
    {
        // The bundle written here is readable, so following the first name to it would return a
        // bundle and fail the test.
        File.WriteAllBytes(Path.Combine(Root, "app", "StreamingAssets", "outside.ab"), Bundle(w => w.AddText("x", "y")));

        Assert.Null(AssetBundleManager.LoadAB(name));
        // A refused name leaves no cache entry, whereas a failed load of an acceptable name is
        // remembered.
        Assert.Empty(AssetBundleManager.loadedABs);
        Assert.Contains(Logged.entries, e => e.message.StartsWith("refused file name", StringComparison.Ordinal));
    }

    [Fact]
    public void In_store_mode_a_valid_stored_copy_replaces_the_cached_packaged_one_for_asset_loads_only()
    {
        // The two copies differ in texture size, 2 pixels here and 4 in the stored one, so the
        // width tells which copy answered.
        Packaged("materials.ab", w =>
        {
            w.AddTexture("noise", Png(2, 2, 1, 1, 1));
            w.AddMaterial("UI_Gray", "UI/Gray", texture: "noise");
        });
        Stored("materials.ab", w =>
        {
            w.AddTexture("noise", Png(4, 4, 2, 2, 2));
            w.AddMaterial("UI_Gray", "UI/Gray", texture: "noise");
        });
        StoreManifest("materials.ab");
        // Loaded before the switch, so the packaged copy is already cached when store mode begins.
        var packaged = (Material)AssetBundleManager.LoadABObj("Materials/UI_Gray", ABRes_Type.Res_Mat)!;
        var packagedTexture = packaged.mainTexture!;

        // The switch is a coroutine and has to be run to its end before the manifest and the mode
        // can be checked.
        RunToEnd(AssetBundleManager.UseExternalStoreResource());
        // An entry counts as valid when the stored manifest lists the bundle and its file is
        // present; content then holds the full path to load from.
        Assert.True(AssetBundleManager.manifest!.fileMap["materials.ab"].valid);
        Assert.Equal(Application.persistentDataPath + "/autoUpdate/materials.ab", AssetBundleManager.manifest.fileMap["materials.ab"].content);

        // LoadAB takes the stored file as a separate cache entry and leaves the packaged copy loaded.
        var stored = AssetBundleManager.LoadAB("materials.ab")!;
        Assert.StartsWith(StoreFolder, stored.path);
        // The cache is keyed by full path rather than bundle name, so both copies can be held at
        // once.
        Assert.Equal(2, AssetBundleManager.loadedABs.Count);
        Assert.False(packagedTexture.isDestroyed);

        // LoadABObj unloads the packaged copy with its objects and answers from the stored one.
        var material = (Material)AssetBundleManager.LoadABObj("Materials/UI_Gray", ABRes_Type.Res_Mat)!;
        Assert.Equal(4, material.mainTexture!.width);
        // Objects already taken from the packaged copy are destroyed, so callers must not keep
        // using assets they loaded before the switch.
        Assert.True(packagedTexture.isDestroyed);
        Assert.Equal([stored.path], AssetBundleManager.loadedABs.Keys);
    }

    [Fact]
    public void In_store_mode_unloading_takes_the_stored_copy_and_going_back_to_packaged_finds_the_packaged_one_cached()
    {
        Packaged("data.ab", w => w.AddText("Table", "packaged"));
        Stored("data.ab", w => w.AddText("Table", "stored"));
        StoreManifest("data.ab");
        // Loading once before and once after the switch puts both copies in the cache, so the test
        // can see which one is unloaded.
        var packaged = AssetBundleManager.LoadAB("data.ab")!;
        RunToEnd(AssetBundleManager.UseExternalStoreResource());
        var stored = AssetBundleManager.LoadAB("data.ab")!;

        // The name is resolved in the current mode, so in store mode this removes the stored copy
        // and leaves the packaged one alone.
        AssetBundleManager.UnLoadAB("data.ab", true);

        Assert.True(stored.isUnloaded);
        Assert.False(packaged.isUnloaded);
        Assert.Equal([packaged.path], AssetBundleManager.loadedABs.Keys);

        AssetBundleManager.UsePackageResource();
        // The packaged bundle was never unloaded, so the same instance comes back from the cache.
        Assert.Same(packaged, AssetBundleManager.LoadAB("data.ab"));

        // Forgetting the cache leaves unloading to the caller.
        AssetBundleManager.ClearAll();
        Assert.Empty(AssetBundleManager.loadedABs);
        Assert.False(packaged.isUnloaded);
    }

    [Theory]
    [InlineData(true, false)]   // listed in the stored manifest, but no stored file
    [InlineData(false, true)]   // a stored file the stored manifest does not list
    public void In_store_mode_bundles_without_a_valid_stored_copy_come_from_the_packaged_folder(bool listed, bool fileStored)
    {
        Packaged("data.ab", w => w.AddText("Table", "packaged"));
        if (fileStored) Stored("data.ab", w => w.AddText("Table", "stored"));
        // In the unlisted case the manifest names another bundle. It stays readable, so store mode
        // still turns on and only this bundle falls back.
        StoreManifest(listed ? ["data.ab"] : ["other.ab"]);

        RunToEnd(AssetBundleManager.UseExternalStoreResource());

        // Confirms that the packaged text comes from a fallback within store mode, not from a
        // failed switch.
        Assert.True(AssetBundleManager.IsUsingExternalStore);
        Assert.Equal("packaged", ((TextAsset)AssetBundleManager.LoadABObj("data/Table", ABRes_Type.Res_Text)!).text);
    }

    /// <summary>
    /// Null stands for a store with no version.xml at all; the other row is XML that breaks off
    /// inside a tag.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<files resourceVersion=")]
    public void A_store_without_a_readable_manifest_keeps_packaged_mode(string? manifest)
    {
        // A stored copy is present with different text, so reading the packaged text shows that
        // the store was not used.
        Stored("data.ab", w => w.AddText("Table", "stored"));
        Packaged("data.ab", w => w.AddText("Table", "packaged"));
        if (manifest != null) File.WriteAllText(Path.Combine(StoreFolder, "version.xml"), manifest);

        RunToEnd(AssetBundleManager.UseExternalStoreResource());

        Assert.False(AssetBundleManager.IsUsingExternalStore);
        Assert.Equal("packaged", ((TextAsset)AssetBundleManager.LoadABObj("data/Table", ABRes_Type.Res_Text)!).text);
    }

    [Fact]
    public void An_atlas_request_loads_the_lower_case_bundle_and_asks_it_for_the_unchanged_tag()
    {
        Packaged("spriteatlas.kitchentools.ab", w => w.AddSpriteAtlas("KitchenTools", Png(8, 8, 9, 9, 9),
            [new AssetBundleSpriteEntry { name = "pan", x = 0, y = 0, width = 4, height = 4 }]));
        var received = new List<SpriteAtlas>();

        // Both tags lead to spriteatlas.kitchentools.ab, but the atlas inside is looked up with
        // its case kept. The second request finds no such atlas and does not call back, which
        // leaves one result.
        AssetBundleManager.RequestAtlas("KitchenTools", received.Add);
        AssetBundleManager.RequestAtlas("kitchentools", received.Add);

        Assert.Equal("KitchenTools", Assert.Single(received).tag);
        Assert.Equal(new Rect(0, 0, 4, 4), received[0].GetSprite("pan")!.rect);
        Assert.Contains(Logged.entries, e => e.message == "######RequestAtlas: KitchenTools");
    }

    [Fact]
    public void An_atlas_request_without_its_bundle_or_without_that_atlas_in_it_does_not_call_back()
    {
        // The bundle and the asset name both match, so this request fails on the asset's kind
        // alone.
        Packaged("spriteatlas.dishes.ab", w => w.AddText("Dishes", "a text, not an atlas"));
        var received = new List<SpriteAtlas>();

        AssetBundleManager.RequestAtlas("Dishes", received.Add);
        AssetBundleManager.RequestAtlas("Nowhere", received.Add);

        Assert.Empty(received);
        // The request is logged even when no bundle is found, so the message is no sign of
        // success.
        Assert.Contains(Logged.entries, e => e.message == "######RequestAtlas: Nowhere");
    }

    [Fact]
    public void A_late_sprite_binds_to_its_atlas_once_the_engine_asks_the_manager_for_it()
    {
        Packaged("spriteatlas.kitchentools.ab", w => w.AddSpriteAtlas("KitchenTools", Png(8, 8, 9, 9, 9),
            [new AssetBundleSpriteEntry { name = "pan", x = 2, y = 2, width = 4, height = 3 }]));
        // Resolve asks for the atlas through this event. RequestAtlas loads the bundle and passes
        // the atlas to the callback, which lets the sprite be bound.
        SpriteAtlasManager.AtlasRequested += AssetBundleManager.RequestAtlas;
        var sprite = Sprite.CreateLate("KitchenTools", "pan");

        Assert.True(SpriteAtlasManager.Resolve(sprite));

        // A late sprite starts with just a tag and a name; its rectangle and texture come from the
        // atlas.
        Assert.Equal(new Rect(2, 2, 4, 3), sprite.rect);
        Assert.Equal(8, sprite.texture!.width);
        // No bundle exists for this tag, so no atlas is handed back and the sprite stays unbound.
        Assert.False(SpriteAtlasManager.Resolve(Sprite.CreateLate("Missing", "x")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_a_bundle_destroys_what_was_taken_from_it_only_when_asked(bool unloadObj)
    {
        Packaged("materials.ab", w => w.AddTexture("noise", Png(2, 2, 1, 1, 1)));
        var bundle = AssetBundleManager.LoadAB("materials.ab")!;
        // The texture must be taken before unloading, since the test is about objects that already
        // left the bundle.
        var texture = (Texture2D)bundle.LoadAsset("noise", AssetBundleAssetKind.Texture)!;

        AssetBundleManager.UnLoadAB("materials.ab", unloadObj);
        // Unloading a name that was never loaded changes nothing and does not throw.
        AssetBundleManager.UnLoadAB("never-loaded.ab", true);

        Assert.True(bundle.isUnloaded);
        // With false the texture outlives its bundle; with true it is destroyed along with it.
        Assert.Equal(unloadObj, texture.isDestroyed);
        Assert.Empty(AssetBundleManager.loadedABs);
    }

    [Fact]
    public void Lua_modules_come_through_the_index_and_the_index_is_read_again_after_the_must_have_bundles()
    {
        Packaged("lua.ab", w =>
        {
            // Index entries are separated by semicolons and join a module to its folder with a
            // dash. "Util-" has no folder and lies in lua.ab, while "Shop-ui/" leads to lua.ui.ab.
            // The empty entry is passed over, and the one with a second dash yields no module.
            w.AddText("luaKV", "Util-;;Shop-ui/;Two-a-b;");
            w.AddText("Util", "packaged util");
        });
        Packaged("lua.ui.ab", w => w.AddText("Shop", "packaged shop"));

        Assert.Equal("packaged util", AssetBundleManager.LoadLuaFile("Util"));
        Assert.Equal("packaged shop", AssetBundleManager.LoadLuaFile("Shop"));
        Assert.Null(AssetBundleManager.LoadLuaFile("Two"));
        // A module that the index does not list gives null and an error naming it.
        Assert.Null(AssetBundleManager.LoadLuaFile("autoupdateinit"));
        Assert.Contains(Logged.entries, e => e.level == LogLevel.Error && e.message.Contains("'autoupdateinit'", StringComparison.Ordinal));

        // An update brings a new lua.ab with a new index; after the must-have bundles the index is read from it.
        Stored("lua.ab", w =>
        {
            w.AddText("luaKV", "Util-;Extra-;");
            w.AddText("Util", "stored util");
            w.AddText("Extra", "stored extra");
        });
        StoreManifest("lua.ab");
        RunToEnd(AssetBundleManager.UseExternalStoreResource());
        // Switching to the store does not reread the index, so a module known only to the new one
        // is still not found.
        Assert.Null(AssetBundleManager.LoadLuaFile("Extra"));
        // Loads the must-have bundles and then reads the index again, this time from the stored
        // lua.ab.
        RunToEnd(AssetBundleManager.LoadPreEnterGameRes());

        Assert.Equal("stored extra", AssetBundleManager.LoadLuaFile("Extra"));
        Assert.Equal("stored util", AssetBundleManager.LoadLuaFile("Util"));
        // The new index replaces the old one instead of being merged with it: Shop is gone
        // although its packaged bundle still exists.
        Assert.Null(AssetBundleManager.LoadLuaFile("Shop"));
    }

    [Fact]
    public void The_must_have_bundles_are_loaded_in_their_order()
    {
        // All of them are packaged, because a bundle that failed to load would be absent from the
        // list compared below.
        foreach (var name in AssetBundleManager.MustABs) Packaged(name, w => w.AddText("x", name));

        AssetBundleManager.LoadMustAB();

        // Loaded bundles are listed in the order they were loaded, so this checks the sequence as
        // well as the set.
        Assert.Equal(["fonts.ab", "audioclips.ab", "abimage.uicheckversion.ab", "prefabs.uitip.ab"],
            AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name));
    }

    [Fact]
    public void Scripts_load_assets_by_path_and_type()
    {
        Packaged("data.ab", w => w.AddText("Table", "from a bundle"));
        using var lua = new LuaHost();

        // Static methods and enum values are reached through CS, and the bundle name and the text
        // come back joined in one string.
        var result = lua.DoString("""
            local t = CS.AssetBundleManager.LoadABObj("data/Table", CS.ABRes_Type.Res_Text)
            return CS.AssetBundleManager.GetResABName("prefabs/ui/ShopMenu", CS.ABRes_Type.Res_UIMenu) .. "|" .. t.text
            """);

        Assert.Equal("prefabs.ui.shopmenu.ab|from a bundle", result.Single());
    }
    [Fact]
    public void Scripts_reach_the_resource_types_and_the_manager_state_by_their_names()
    {
        using var lua = new LuaHost();

        // Collections keep their zero-based index in Lua, hence dependencies[0]. The two-argument
        // AssetInfo leaves assetPath nil. Since table.concat accepts just strings and numbers,
        // booleans and nil go through tostring first.
        var result = lua.DoString("""
            local m = CS.Manifest()
            assert(m.version == -1 and not m.loadSuccess)
            m:LoadFromString('<files resourceVersion="7"><f><bundleName>fonts.ab</bundleName><md5>abc</md5><deps><d>a.ab</d></deps></f></files>')
            local e = m.fileMap["fonts.ab"]
            local info = CS.AssetBundleInfo()
            info:AddDependence("x.ab")
            local a = CS.AssetInfo("p/Name", "p.ab", "Name")
            local b = CS.AssetInfo("p.ab", "Name")
            local d = CS.DownLoadAssetInfo()
            local gate = CS.ServerGateInfo.Parse('{"GooglePlay":{"resourceVersion":5}}')
            local v = CS.ServerVersionInfo()
            local flag = CS.AssetBundleManager.m_useExternalStore
            local cached = CS.AssetBundleManager.loadedABs.Count
            return table.concat({ m.version, tostring(m.loadSuccess), e.md5, e.dependencies[0], info.dependencies.Count,
                a.assetPath, tostring(b.assetPath), d.mAssetNameList.Count, gate:GetResourceVersion(), v.isCloseServer,
                tostring(flag), cached, CS.HotUpdateConfig.versionConfigFileName, CS.HotUpdateConfig.ABExtention }, "|")
            """);

        // Reads in the order of the table above: the 1 is the single dependency added, nil the
        // path left unset, 0 the empty name list, and 5 the resource version from the gate's JSON.
        Assert.Equal("7|true|abc|a.ab|1|p/Name|nil|0|5|0|false|0|version.xml|.ab", result.Single());
    }
}
