using System.CommandLine;
using System.Text;
using System.Text.Json;
using Brigade.Platform;
using Brigade.Shell;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade crypt &lt;folder&gt;</c>: encrypts every ".bytes" Lua source under a folder in place with the
/// application's Lua source key. Encrypting twice makes sources unloadable, so a folder that already holds
/// cipher texts is refused unless <c>--force</c> is given; <c>--resume</c> finishes an interrupted run by
/// encrypting only the files that do not yet decrypt under the key.
/// </summary>
internal static class CryptCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "folder of plain Lua sources (*.bytes), encrypted in place" };
        var app = new Option<DirectoryInfo?>("--app")
        {
            Description = "application folder whose settings.json holds the Lua source key (default: the current folder)",
        };
        var force = new Option<bool>("--force") { Description = "encrypt even files that already look encrypted" };
        var resume = new Option<bool>("--resume")
        {
            Description = "finish an interrupted run: encrypt only the files not yet encrypted with this key",
        };
        var command = new Command("crypt", "Encrypt the Lua sources of a folder in place with the application's Lua source key");
        command.Arguments.Add(folder);
        command.Options.Add(app);
        command.Options.Add(force);
        command.Options.Add(resume);
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            return Run(parse.GetValue(folder)!.FullName, parse.GetValue(app)?.FullName ?? Directory.GetCurrentDirectory(),
                parse.GetValue(force), config.Output, config.Error, parse.GetValue(resume));
        });
        return command;
    }

    internal static int Run(string folder, string appFolder, bool force, TextWriter output, TextWriter error, bool resume = false)
    {
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"error: the folder {folder} does not exist");
            return 1;
        }
        if (!TryLoadKey(appFolder, out var keyError))
        {
            error.WriteLine("error: " + keyError);
            return 1;
        }
        try
        {
            var files = LuaCrypt.ListSourceFiles(folder);
            if (files.Count == 0)
            {
                output.WriteLine($"no .bytes files under {folder}; nothing to encrypt");
                return 0;
            }
            if (resume && !force)
            {
                // Files that already decrypt under this key were done by the interrupted run; they stay as they are.
                var done = files.Where(f => LuaCrypt.TryLuaDecrypt(File.ReadAllText(f, Encoding.UTF8), out _, out _)).ToHashSet();
                if (done.Count > 0) output.WriteLine($"{done.Count} of {files.Count} files are already encrypted with this key; they are left as they are");
                files = files.Where(f => !done.Contains(f)).ToList();
                // A file that has the shape of a cipher text yet does not decrypt was encrypted with another key
                // (a wrong --app) or is damaged; encrypting it again would bury it under a second layer.
                var foreign = files.Where(f => LuaCrypt.LooksEncrypted(File.ReadAllText(f, Encoding.UTF8))).ToList();
                if (foreign.Count > 0)
                {
                    error.WriteLine($"error: {foreign.Count} of {files.Count + done.Count} files under {folder} look encrypted but not with this key " +
                                    $"(for example {Relative(folder, foreign[0])}); is --app the application they were encrypted for? " +
                                    "Nothing was changed; pass --force to encrypt them anyway.");
                    return 1;
                }
                if (files.Count == 0)
                {
                    output.WriteLine("nothing left to encrypt");
                    return 0;
                }
            }
            else if (!force)
            {
                var encrypted = files.Where(f => LuaCrypt.LooksEncrypted(File.ReadAllText(f, Encoding.UTF8))).ToList();
                if (encrypted.Count > 0)
                {
                    error.WriteLine($"error: {encrypted.Count} of {files.Count} files under {folder} are already encrypted " +
                                    $"(for example {Relative(folder, encrypted[0])}); encrypting again would make them unloadable. " +
                                    "After an interrupted run, pass --resume to encrypt only the others; pass --force to encrypt all anyway.");
                    return 1;
                }
            }
            long plainBytes = 0, storedBytes = 0;
            for (var i = 0; i < files.Count; i++)
            {
                var before = new FileInfo(files[i]).Length;
                LuaCrypt.EncryptFileInPlace(files[i]);
                var after = new FileInfo(files[i]).Length;
                plainBytes += before;
                storedBytes += after;
                output.WriteLine($"[{i + 1}/{files.Count}] {Relative(folder, files[i])} ({before} B -> {after} B)");
            }
            output.WriteLine($"encrypted {files.Count} files ({plainBytes} B -> {storedBytes} B)");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + ex.Message);
            return 1;
        }
        finally
        {
            LuaCrypt.Reset();
        }
    }

    /// <summary>Reads the Lua source key from the application's settings into the cipher; the key is never printed.</summary>
    private static bool TryLoadKey(string appFolder, out string error)
    {
        var path = Path.Combine(appFolder, AppSettings.FileName);
        error = "";
        if (!File.Exists(path))
        {
            error = $"no settings file {path} (the Lua source key is the setting \"{LuaCrypt.KeySetting}\"; use --app)";
            return false;
        }
        try
        {
            var settings = AppSettings.Load(appFolder);
            if (settings.GetSection(LuaCrypt.KeySetting) is not { ValueKind: JsonValueKind.String } key)
            {
                error = $"{path} has no text setting \"{LuaCrypt.KeySetting}\" (the Lua source key)";
                return false;
            }
            LuaCrypt.SetKey(key.GetString()!);
            return true;
        }
        catch (AppSettingsException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (ArgumentException ex)
        {
            error = $"{path}: {ex.Message}";
            return false;
        }
    }

    private static string Relative(string folder, string file) => Path.GetRelativePath(folder, file).Replace('\\', '/');
}
