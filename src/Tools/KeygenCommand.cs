using System.CommandLine;
using Brigade.Shell;

namespace Brigade.Tools;

/// <summary>
/// <c>brigade keygen &lt;dir&gt; [--game-server]</c>: makes the publisher's Ed25519 key pair for signed releases:
/// "release.key" (private, readable by its owner only; keep it off the content server) and "release.pub", whose
/// text goes into the application's settings as "releasePublicKey". With --game-server, the game server's X25519
/// static key pair instead: "game-server.key" for <c>brigade game-server --key-file</c>, and "game-server.pub",
/// which clients pin (the scripts pass it to the connection). An existing key pair is never overwritten.
/// </summary>
internal static class KeygenCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("dir") { Description = "folder to write release.key and release.pub into" };
        var gameServer = new Option<bool>("--game-server") { Description = "make the game server's key pair (game-server.key, game-server.pub) instead" };
        var command = new Command("keygen", "Make a key pair for signing releases (release.key, release.pub) or for the game server");
        command.Arguments.Add(dir);
        command.Options.Add(gameServer);
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            return Run(parse.GetValue(dir)!.FullName, config.Output, config.Error, parse.GetValue(gameServer));
        });
        return command;
    }

    public const string GameServerPrivateKeyFileName = "game-server.key";
    public const string GameServerPublicKeyFileName = "game-server.pub";

    internal static int Run(string dir, TextWriter output, TextWriter error, bool gameServer = false)
    {
        var privatePath = Path.Combine(dir, gameServer ? GameServerPrivateKeyFileName : ReleaseSignature.PrivateKeyFileName);
        var publicPath = Path.Combine(dir, gameServer ? GameServerPublicKeyFileName : ReleaseSignature.PublicKeyFileName);
        if (File.Exists(privatePath) || File.Exists(publicPath))
        {
            error.WriteLine($"error: {dir} already holds that key pair; " +
                            (gameServer ? "clients pinning it could no longer connect" : "releases signed with it would no longer verify") + " if it were replaced");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(dir);
            var (privateKey, publicKey) = gameServer ? GameSessionCipher.CreateStaticKey() : ReleaseSignature.CreateKeyPair();
            // Created readable by the owner only, before the key is written into it.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(privatePath, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.WriteLine(privateKey);
            }
            File.WriteAllText(publicPath, publicKey + "\n");
            output.WriteLine($"wrote {privatePath} (private: keep it safe) and {publicPath}");
            output.WriteLine(gameServer
                ? $"start the server with --key-file {privatePath}; clients pin its public key {publicKey} (Network.CConnectionMgr_initCrypto)"
                : $"put the public key into the application's settings.json: \"{ReleaseSignature.PublicKeySetting}\": \"{publicKey}\"");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the key pair into {dir}: {ex.Message}");
            return 1;
        }
    }
}
