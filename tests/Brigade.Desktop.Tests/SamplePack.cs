using System.Text;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Desktop.Tests;

/// <summary>
/// The repository's sample application laid out as run.sh lays it out: settings and scenes copied, the entry
/// Lua module encrypted with the settings' key into StreamingAssets/entry/. Removed on dispose.
/// </summary>
internal sealed class SamplePack : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("brigade-sample-").FullName;
    public string AppFolder => Path.Combine(Root, "app");
    public string DataFolder => Path.Combine(Root, "data");

    public SamplePack()
    {
        var sample = Path.Combine(RepositoryRoot(), "sample");
        CopyTree(Path.Combine(sample, "app"), AppFolder);
        var entry = Path.Combine(AppFolder, "StreamingAssets", "entry");
        Directory.CreateDirectory(entry);
        var key = AppSettings.Load(AppFolder).GetString(LuaCrypt.KeySetting);
        LuaCrypt.SetKey(key);
        try
        {
            foreach (var source in Directory.GetFiles(Path.Combine(sample, "lua", "entry"), "*.lua"))
            {
                var stored = LuaCrypt.LuaEncrypt(File.ReadAllText(source, Encoding.UTF8));
                File.WriteAllText(Path.Combine(entry, Path.GetFileNameWithoutExtension(source) + ".bytes"), stored);
            }
        }
        finally
        {
            LuaCrypt.Reset();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brigade.sln"))) return dir.FullName;
        }

        throw new InvalidOperationException("the repository (Brigade.sln) is not above " + AppContext.BaseDirectory);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
