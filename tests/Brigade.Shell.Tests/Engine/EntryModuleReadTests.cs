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

    [Theory]
    [InlineData("autoupdateinit")]
    [InlineData("AUTOUPDATEINIT")]
    [InlineData("AutoUpdateInit.bytes")]
    [InlineData("entry/AutoUpdateInit")]
    public void Only_the_exact_name_is_the_entry_module(string name)
    {
        using var app = new TestApp();
        File.WriteAllText(app.EntryFile, "c3RvcmVkIHRleHQ=");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(app.EntryFile)!, name.Replace('/', '_') + ".bytes"), "other");
        Assert.Null(AssetBundleManager.LoadLuaFile(name));
    }

    [Fact]
    public void A_missing_entry_file_gives_an_empty_text_and_says_why()
    {
        using var app = new TestApp();
        Assert.Equal("", AssetBundleManager.LoadLuaFile("AutoUpdateInit"));
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("AutoUpdateInit.bytes"));
    }

    [Fact]
    public void Under_Android_emulation_the_entry_module_comes_out_of_the_package()
    {
        using var app = new TestApp(RuntimePlatform.Android, """ "androidPackage": "game.apk" """);
        using (var zip = ZipFile.Open(Path.Combine(app.AppFolder, "game.apk"), ZipArchiveMode.Create))
        {
            using var writer = new StreamWriter(zip.CreateEntry("assets/entry/AutoUpdateInit.bytes").Open());
            writer.Write("ZnJvbSB0aGUgcGFja2FnZQ==");
        }

        Application.Configure(app.AppFolder, app.DataFolder, RuntimePlatform.Android);
        Assert.Equal("ZnJvbSB0aGUgcGFja2FnZQ==", AssetBundleManager.LoadLuaFile("AutoUpdateInit"));
    }
}
