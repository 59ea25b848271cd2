/*
 * Checks where `AssetBundleManager.LoadLuaFile` takes the text of the entry module
 * "AutoUpdateInit" from. A test writes a text to `app.EntryFile`, into a Lua bundle or into an
 * Android package, asks for a module by name and compares the answer with what that source holds.
 * The texts come back exactly as stored, so no decryption is involved here. `AssetBundleManager`
 * keeps its bundles and index in static state, which is why the bundle test resets it before and
 * after.
 */
using System.IO.Compression;
using Brigade.Platform;

namespace Brigade.Shell.Tests.Engine;

public class EntryModuleReadTests
{
    [Fact]
    public void The_entry_module_is_read_from_the_packaged_entry_folder()
    {
        using var app = new TestApp();
        File.WriteAllText(app.EntryFile, "c3RvcmVkIHRleHQ=");
        Assert.Equal("c3RvcmVkIHRleHQ=", AssetBundleManager.LoadLuaFile("AutoUpdateInit"));
    }

    [Fact]
    public void The_entry_module_never_comes_from_the_Lua_bundles_even_when_their_index_lists_it()
    {
        using var app = new TestApp();
        AssetBundleManager.Reset();
        try
        {
            // Runs inside the try so that a failing assertion still unloads the bundle and clears
            // the index for later tests.
            ReadsTheEntryFileNotTheBundle(app);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
            AssetBundleManager.Reset();
        }
    }

    private static void ReadsTheEntryFileNotTheBundle(TestApp app)
    {
        var res = Path.Combine(app.AppFolder, "StreamingAssets", "res");
        Directory.CreateDirectory(res);
        var writer = new AssetBundleWriter();
        // The index lists both spellings, so a lookup by index would succeed for the entry name
        // too; its three texts differ, which shows which source answered.
        writer.AddText("luaKV", "AutoUpdateInit-;autoupdateinit-;");
        writer.AddText("AutoUpdateInit", "ZnJvbSB0aGUgYnVuZGxl");
        writer.AddText("autoupdateinit", "bG93ZXIgY2FzZQ==");
        File.WriteAllBytes(Path.Combine(res, "lua.ab"), writer.ToBytes());
        File.WriteAllText(app.EntryFile, "c3RvcmVkIHRleHQ=");

        Assert.Equal("c3RvcmVkIHRleHQ=", AssetBundleManager.LoadLuaFile("AutoUpdateInit"));
        // No bundle has been opened at this point, so the entry name was answered without even
        // consulting the index.
        Assert.Empty(AssetBundleManager.loadedABs);
        // Another case of the name is an ordinary module, found through the index.
        Assert.Equal("bG93ZXIgY2FzZQ==", AssetBundleManager.LoadLuaFile("autoupdateinit"));
        Assert.NotEmpty(AssetBundleManager.loadedABs);
    }

    [Theory]
    [InlineData("autoupdateinit")]
    [InlineData("AUTOUPDATEINIT")]
    [InlineData("AutoUpdateInit.bytes")]
    [InlineData("entry/AutoUpdateInit")]
    public void Only_the_exact_name_is_the_entry_module(string name)
    {
        using var app = new TestApp();
        File.WriteAllText(app.EntryFile, "c3RvcmVkIHRleHQ=");
        // Puts a decoy beside the entry file: "entry/AutoUpdateInit" becomes
        // "entry_AutoUpdateInit.bytes". A null below means that neither the decoy nor the real
        // entry file was used.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(app.EntryFile)!, name.Replace('/', '_') + ".bytes"), "other");
        Assert.Null(AssetBundleManager.LoadLuaFile(name));
    }

    [Fact]
    public void A_missing_entry_file_gives_an_empty_text_and_says_why()
    {
        using var app = new TestApp();
        Assert.Equal("", AssetBundleManager.LoadLuaFile("AutoUpdateInit"));
        Assert.Contains(app.Logs.entries, e => e.level == LogLevel.Warning && e.message.Contains("AutoUpdateInit.bytes"));
    }

    [Fact]
    public void Under_Android_emulation_the_entry_module_comes_out_of_the_package()
    {
        using var app = new TestApp(RuntimePlatform.Android, """ "androidPackage": "game.apk" """);
        using (var zip = ZipFile.Open(Path.Combine(app.AppFolder, "game.apk"), ZipArchiveMode.Create))
        {
            // Declared inside the zip's block, the writer is disposed before the archive, so the
            // entry is flushed and complete when the package closes.
            using var writer = new StreamWriter(zip.CreateEntry("assets/entry/AutoUpdateInit.bytes").Open());
            writer.Write("ZnJvbSB0aGUgcGFja2FnZQ==");
        }

        Application.Configure(app.AppFolder, app.DataFolder, RuntimePlatform.Android);
        Assert.Equal("ZnJvbSB0aGUgcGFja2FnZQ==", AssetBundleManager.LoadLuaFile("AutoUpdateInit"));
    }
}
