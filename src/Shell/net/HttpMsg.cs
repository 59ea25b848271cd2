using System.Collections;
using System.Globalization;
using System.Text;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// Plain HTTP for scripts, outside the game-server connection: <see cref="SendMsg"/> posts a JSON text and logs
/// the answer; <see cref="LoadFile"/> fetches a file, optionally stores it under the writable data folder, and
/// reports to a Lua function. Both return at once; each transfer is a routine of this component, so it stops
/// (without calling back) when the object is deactivated or destroyed, and its transfer is then aborted.
/// <para>
/// Where a file goes comes from outside (the script's folder and the URL's last segment), so both are checked:
/// the folder must stay inside the data folder and the name must be a plain file name. A refused location
/// stores nothing and calls <c>onReturn</c> with false and the reason. The body is written to a temporary file
/// that replaces the old one by rename, so a failed write never leaves half a file under the real name.
/// </para>
/// </summary>
[LuaCallable]
public sealed class HttpMsg : Component
{
    /// <summary>Written at the start of every post, whatever its outcome.</summary>
    internal const string SendLogLine = "###########  ErrorSend";

    // Transfers in flight, so that a routine stopped by deactivation or destruction also stops its transfer.
    private readonly List<Transfer> _inFlight = [];

    private sealed record Transfer(WebRequest Request, LuaFunctionRef? OnReturn);

    /// <summary>Posts <paramref name="msg"/> as a JSON body to <paramref name="url"/>; the outcome goes to the log only.</summary>
    public void SendMsg(string url, string msg) => StartRoutine(SendRoutine(url ?? "", msg ?? ""));

    /// <summary>
    /// Downloads <paramref name="url"/>; when <paramref name="savePath"/> is not empty the body is stored as
    /// data folder/<paramref name="savePath"/>/(the URL's last segment). <paramref name="onReturn"/> gets
    /// (true, the completed request) or (false, the error text).
    /// </summary>
    public void LoadFile(string url, string savePath, LuaFunctionRef? onReturn) =>
        StartRoutine(LoadRoutine(url ?? "", savePath ?? "", onReturn));

    private IEnumerator SendRoutine(string url, string msg)
    {
        Log.Info(SendLogLine);
        using var request = new WebRequest(url, "POST") { uploadData = Encoding.UTF8.GetBytes(msg) };
        request.SetRequestHeader("Content-Type", "application/json");
        var transfer = Begin(request, null);
        yield return request.SendWebRequest();
        _inFlight.Remove(transfer);
        Log.Info("Status Code: " + request.responseCode.ToString(CultureInfo.InvariantCulture) + request.text);
    }

    private IEnumerator LoadRoutine(string url, string savePath, LuaFunctionRef? onReturn)
    {
        using var callback = onReturn;

        // A location that is refused is refused before anything is fetched; the script still hears of it in a
        // later frame, as of any other outcome.
        var target = "";
        if (savePath.Length > 0)
        {
            var checkedTarget = Target(url, savePath, out var refusal);
            if (checkedTarget is null)
            {
                yield return null;
                Report(onReturn, false, refusal);
                yield break;
            }

            target = checkedTarget;
        }

        using var request = WebRequest.Get(url);
        var transfer = Begin(request, onReturn);
        yield return request.SendWebRequest();
        _inFlight.Remove(transfer);

        if (request.error.Length > 0)
        {
            Report(onReturn, false, request.error);
            yield break;
        }

        if (target.Length > 0 && !Store(target, request.bytes)) yield break;

        var response = new HttpMsgResponse(request, target);
        try
        {
            Report(onReturn, true, response);
        }
        finally
        {
            response.Release();
        }
    }

    private Transfer Begin(WebRequest request, LuaFunctionRef? onReturn)
    {
        var transfer = new Transfer(request, onReturn);
        _inFlight.Add(transfer);
        return transfer;
    }

    /// <summary>
    /// The full path of the file for <paramref name="url"/> in <paramref name="savePath"/> under the data
    /// folder, or null with the reason (logged) when the folder would leave the data folder or the URL's last
    /// segment is not a plain file name.
    /// </summary>
    private static string? Target(string url, string savePath, out string refusal)
    {
        refusal = "";
        string root;
        try
        {
            root = Path.GetFullPath(Singleton<HotUpdateConfig>.Instance.externalStorePath);
        }
        catch (AppSettingsException ex)
        {
            refusal = "Cannot save: " + ex.Message;
            Log.Error("HttpMsg: " + refusal);
            return null;
        }

        var folderProblem = FolderProblem(savePath, root);
        if (folderProblem is not null)
        {
            refusal = "Refused to save: the folder \"" + Printable(savePath) + "\" " + folderProblem;
            Log.Error("HttpMsg: " + refusal);
            return null;
        }

        var name = url[(url.LastIndexOf('/') + 1)..];
        var nameProblem = ResourceFileName.Problem(name);
        if (nameProblem is not null)
        {
            refusal = "Refused to save: the URL's last segment \"" + Printable(name) + "\" is not a plain file name (" + nameProblem + ")";
            ResourceFileName.Check(name, "the URL of an HTTP download");
            return null;
        }

        return Path.Combine(Path.GetFullPath(Path.Combine(root, savePath)), name);
    }

    // The folder is a relative path below the data folder: never rooted, never climbing out with "..".
    private static string? FolderProblem(string savePath, string root)
    {
        if (Path.IsPathRooted(savePath) || savePath.StartsWith('/') || savePath.StartsWith('\\'))
        {
            return "is an absolute path; it must be relative to the data folder";
        }

        foreach (var c in savePath)
        {
            if (char.IsControl(c)) return "contains a control character";
        }

        if (savePath.Split('/', '\\').Any(segment => segment == ".."))
        {
            return "climbs out with \"..\"; it must stay inside the data folder";
        }

        var folder = Path.GetFullPath(Path.Combine(root, savePath));
        var inside = folder.Equals(root, StringComparison.Ordinal)
                     || folder.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside ? null : "is outside the data folder";
    }

    // Outside text in a log line or message: no control characters (no forged lines), bounded length.
    private static string Printable(string text)
    {
        var clean = string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }

    // Creates the folder with its parents and replaces any file of that name; failures end the transfer
    // with the error in the log.
    private static bool Store(string path, byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, body);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("HttpMsg: cannot store the download as \"" + path + "\": " + ex.Message);
            return false;
        }
    }

    private static void Report(LuaFunctionRef? onReturn, bool ok, object result)
    {
        if (onReturn is null) return;
        if (!onReturn.isAlive)
        {
            Log.Warning("HttpMsg: the download finished after its Lua environment was closed; onReturn is not called");
            return;
        }

        try
        {
            onReturn.Call(ok, result);
        }
        catch (LuaException)
        {
            // The host has already logged the script's error with its traceback.
        }
    }

    // Deactivating the object or destroying the component stops its routines; their transfers go with them.
    // A component that is merely disabled keeps its routines, and so its transfers.
    protected override void OnDisable()
    {
        if (!sceneObject.activeInHierarchy) AbortAll();
    }

    protected override void OnDestroy() => AbortAll();

    private void AbortAll()
    {
        foreach (var transfer in _inFlight)
        {
            transfer.Request.Dispose();
            transfer.OnReturn?.Dispose();
        }

        _inFlight.Clear();
    }
}
