using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// The resource check Lua starts before the game proper: read the content server's gateway record, compare the
/// packaged, stored and server manifests, verify the stored bundles by digest, download the changed bundles
/// into the store folder, switch the bundle manager to the stored copies and preload the must-have bundles.
/// Progress and outcome reach Lua only as status reports to the callback ("checkFileMD5", "downLoadFile",
/// "redirectServerAddress", then "done" or a failure status).
/// <para>
/// What the store may hold is guarded: a bundle name from a manifest must be a plain file name; a downloaded
/// bundle is saved only when its digest matches the server manifest (otherwise the download counts as failed,
/// "netError"); every file is written to a temporary name and renamed, so an interruption never leaves a
/// partial bundle or manifest under its real name (the manifest also waits for the disk; bundles need not,
/// since each is verified again before a later start uses it).
/// </para>
/// <para>
/// Faults the record and manifests may carry end with a defined report: a server manifest that does not
/// parse is "netError" (as when it cannot be fetched); a packaged manifest that does not parse is
/// "localFileError"; a stored manifest that does not parse counts as absent. A "gameServerAddress" without
/// ":" is reported as the host with an empty port. A stored bundle whose digest cannot be computed (unreadable
/// file) is deleted and downloaded again. Any other fault inside a step is logged and reported as "netError",
/// so the callback always hears how the check ended and no exception reaches Lua.
/// </para>
/// </summary>
[LuaCallable]
public class AssetBundleHotUpdateManager
{
    static AssetBundleHotUpdateManager() => ResetRegistry.Register(Reset);

    /// <summary>Attempts to read the gateway record, and the time-out of each in seconds.</summary>
    internal const int GateAttempts = 3;
    internal const int GateTimeoutSeconds = 12;

    public Manifest m_streamingManifest = new();
    public Manifest m_externalManifest = new();
    public Manifest m_webServerManifest = new();
    public DownLoadAssetInfo m_downLoadAssetInfo = new();
    internal LuaFunctionRef? m_callback;
    public bool m_stop;
    public ServerGateInfo? m_serverInfo;
    public List<string> m_needDonwLoadList = [];

    /// <summary>The cache-busting number appended to the gateway URL (0 to 999,999).</summary>
    internal static Func<int> GateQueryNumber = static () => Random.Shared.Next(0, 1_000_000);

    private static HotUpdateConfig Config => Singleton<HotUpdateConfig>.Instance;

    /// <summary>The check that started last; a check that starts ends it (see <see cref="Procedure"/>).</summary>
    private GuardedRoutine? _running;

    /// <summary>The store folder: the data folder + "/autoUpdate".</summary>
    public static string StoreFolder => AssetBundleManager.StoreFolder;

    /// <summary>The whole procedure, as a stepwise routine; <paramref name="callback"/> receives the status reports.</summary>
    public IEnumerator CheckUpdate(LuaFunctionRef? callback)
    {
        var self = new StrongBox<GuardedRoutine?>();
        var routine = new GuardedRoutine(Procedure(callback, self), OnFault);
        self.Value = routine;
        return routine;
    }

    private IEnumerator Procedure(LuaFunctionRef? callback, StrongBox<GuardedRoutine?> self)
    {
        // One check at a time: the checks share these fields and the store folder. A check still running when
        // another starts (the downloads left after a "netError" while the script already retries) ends here,
        // its transfer abandoned and nothing more reported from it.
        var previous = _running;
        _running = self.Value;
        if (previous != null && previous != _running) previous.Stop();

        m_streamingManifest = new Manifest();
        m_externalManifest = new Manifest();
        m_webServerManifest = new Manifest();
        m_stop = false;
        m_callback = callback;
        m_serverInfo = null;
        m_needDonwLoadList = [];

        // What a process killed mid-write left behind goes at once, even when this check cannot reach the server.
        if (Directory.Exists(StoreFolder)) RemoveUnfinishedWrites();
        yield return CheckEngineVersion();
        if (m_stop) yield break;
        yield return CheckManifest();
        if (m_stop) yield break;
        yield return DownLoadAllNeedUpdateBundle();
        if (m_stop) yield break;
        yield return AssetBundleManager.UseExternalStoreResource();
        if (m_stop) yield break;
        yield return AssetBundleManager.LoadPreEnterGameRes();
        if (!m_stop && m_callback != null) Report("done");
    }

    private void OnFault(Exception ex)
    {
        Log.Error("the resource check failed unexpectedly: " + ex);
        Stop("netError");
    }

    // ---- the gateway ------------------------------------------------------------------------------------------

    /// <summary>Reads the gateway record (3 attempts of 12 s) and acts on closure, minimum version, maintenance and server address.</summary>
    public IEnumerator CheckEngineVersion()
    {
        var invalid = "";
        for (var attempt = 0; attempt < GateAttempts && m_serverInfo == null; attempt++)
        {
            var url = Config.remoteGateConfigUrl + "?" + GateQueryNumber().ToString(CultureInfo.InvariantCulture);
            using var request = ContentRequest(url, MaxGatewayBytes);
            request.timeout = GateTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.error.Length > 0)
            {
                Log.Error("无法获取网关文件:" + request.error);
                invalid = "";
                continue;
            }
            // An answer that is not a gateway record is simply tried again.
            m_serverInfo = ServerGateInfo.Parse(request.text, out invalid);
        }

        var info = m_serverInfo;
        if (info == null)
        {
            // Otherwise a record the server keeps answering with a fault would end in "netError" with no reason anywhere.
            if (invalid.Length > 0) Log.Error("the gateway record (" + ServerGateInfo.FileName + ") cannot be used: " + invalid);
            Stop("netError");
            yield break;
        }
        if (info.isCloseGameServer())
        {
            Stop("serverClose", info.getCloseServerTip());
            yield break;
        }
        if (GameEngine.EngineVersion() < info.GetMinEngineVersion())
        {
            Stop("engineUpdate", Config.producetAppUrl);
            yield break;
        }
        if (info.maintenanceTimeStamp > 0)
        {
            var udid = UDIDMgr.GetUDID();
            if (info.maintenanceExcludeUDIDS == null || !info.maintenanceExcludeUDIDS.Contains(udid, StringComparer.Ordinal))
            {
                Stop("serverMaintain", info.maintenanceTimeStamp);
                yield break;
            }
        }
        var address = info.getServerAddress();
        if (!string.IsNullOrEmpty(address))
        {
            var pieces = address.Split(':');
            if (pieces.Length < 2)
            {
                // Without a port the host is still worth handing on; the scripts decide what an empty port means.
                Log.Warning("the gateway record's gameServerAddress has no port (\":\"); reported with an empty port");
            }
            Report("redirectServerAddress", pieces[0], pieces.Length > 1 ? pieces[1] : "");
        }
    }

    // ---- the manifests ----------------------------------------------------------------------------------------

    /// <summary>Compares the manifests, verifies the stored bundles and builds the download list.</summary>
    public IEnumerator CheckManifest()
    {
        yield return InitLoadStreamFolderManifest();
        if (m_stop) yield break;

        var packaged = m_streamingManifest.version;
        var current = m_serverInfo?.GetResourceVersion() ?? -1;
        if (packaged >= current)
        {
            DeleteDir(StoreFolder);
            yield break;
        }

        yield return InitLoadExternalFolderManifest();
        if (!m_externalManifest.loadSuccess || packaged >= m_externalManifest.version) DeleteDir(StoreFolder);

        yield return InitLoadWebServerFolderManifest();
        if (m_stop) yield break;

        Directory.CreateDirectory(StoreFolder);
        RemoveUnfinishedWrites();

        var files = AssetBundleManager.ListStoredBundles();
        for (var i = 0; i < files.Length; i++)
        {
            Report("checkFileMD5", i, files.Length);
            yield return new WaitForEndOfFrame();
            VerifyStoredFile(files[i]);
        }

        foreach (var entry in m_webServerManifest.fileMap.Values)
        {
            if (Manifest.IsCurrentIn(entry, m_streamingManifest)) continue;
            if (entry.valid) continue;
            m_needDonwLoadList.Add(entry.bundleName);
        }
    }

    /// <summary>Reads the packaged manifest; unreadable or unparsable: "localFileError".</summary>
    public IEnumerator InitLoadStreamFolderManifest()
    {
        var url = Config.streamingAssetPathUrl + "/" + AssetBundleManager.PackagedFolderName + "/" + HotUpdateConfig.versionConfigFileName;
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.error.Length > 0)
        {
            Log.Error("www Load Error:" + request.error);
            Stop("localFileError");
            yield break;
        }
        if (!m_streamingManifest.TryLoadFromString(request.text, url))
        {
            Stop("localFileError");
        }
    }

    /// <summary>Reads the stored manifest; a failure is not reported (it then counts as absent).</summary>
    public IEnumerator InitLoadExternalFolderManifest()
    {
        var url = Config.externalStorePathUrl + "/" + AssetBundleManager.StoreFolderName + "/" + HotUpdateConfig.versionConfigFileName;
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.error.Length > 0) yield break;
        if (!m_externalManifest.TryLoadFromString(request.text, url)) m_externalManifest = new Manifest();
    }

    /// <summary>
    /// Checks the detached signature of a server manifest with the publisher's public key from the settings;
    /// sets <paramref name="refused"/> to the reason when the manifest must not be used. Without a key the
    /// manifest passes with a warning that releases are not verified.
    /// </summary>
    private static IEnumerator CheckReleaseSignature(string manifestUrl, byte[] manifest, StrongBox<string?> refused)
    {
        var publicKey = ReleaseSignature.ConfiguredPublicKey(AppSettings.current);
        if (publicKey is null)
        {
            Log.Warning("releases are not verified: the settings have no \"" + ReleaseSignature.PublicKeySetting +
                        "\", so anyone who controls the content server or the way to it can change what runs");
            yield break;
        }
        var signatureUrl = manifestUrl + ReleaseSignature.FileSuffix;
        using var signature = ContentRequest(signatureUrl, ReleaseSignature.MaxSignatureFileBytes);
        yield return signature.SendWebRequest();
        if (signature.error.Length > 0) refused.Value = "its signature " + signatureUrl + " cannot be read: " + signature.error;
        else if (!ReleaseSignature.Verify(publicKey, manifest, signature.text, out var why)) refused.Value = why;
    }

    /// <summary>Reads the server manifest of the gateway's resource version and stores a copy; unreadable or unparsable: "netError".</summary>
    public IEnumerator InitLoadWebServerFolderManifest()
    {
        var url = Config.GetDownLoadPathByServerInfo(m_serverInfo) + "/" + HotUpdateConfig.versionConfigFileName;
        using var request = ContentRequest(url, MaxManifestBytes);
        yield return request.SendWebRequest();
        if (request.error.Length > 0)
        {
            Log.Error("the server manifest " + url + " cannot be read: " + request.error);
            Stop("netError");
            yield break;
        }
        // The publisher's signature, before anything of the manifest is used or stored.
        var refused = new StrongBox<string?>();
        yield return CheckReleaseSignature(url, request.bytes, refused);
        if (refused.Value is { } problem)
        {
            Log.Error("the server manifest " + url + " is refused: " + problem + "; nothing of this release is used");
            Stop("netError");
            yield break;
        }
        if (!m_webServerManifest.TryLoadFromString(request.text, url))
        {
            Stop("netError");
            yield break;
        }
        var gatewayVersion = m_serverInfo?.GetResourceVersion() ?? -1;
        if (m_webServerManifest.version < gatewayVersion)
        {
            // The release folder was not (completely) published: the bundles are downloaded and never used.
            Log.Warning("the content server's manifest " + url + " is release " + m_webServerManifest.version +
                        ", older than release " + gatewayVersion + " that the gateway record names; publish the release again");
        }
        if (m_streamingManifest.version < m_webServerManifest.version && !SaveDownloadFile(HotUpdateConfig.versionConfigFileName, request.bytes))
        {
            m_stop = true;
            ReportWriteFailure();
        }
    }

    private void VerifyStoredFile(string file)
    {
        var name = GetABFileId(file);
        if (m_webServerManifest.fileMap.TryGetValue(name, out var entry))
        {
            string digest;
            try
            {
                digest = Helper.md5file(file);
            }
            catch (IOException ex)
            {
                Log.Error(ex.Message + " (" + file + "); the file is deleted and downloaded again");
                DeleteFile(file);
                return;
            }
            if (string.Equals(digest, entry.md5, StringComparison.Ordinal))
            {
                entry.valid = true;
                return;
            }
        }
        DeleteFile(file);
    }

    // Temporary files of writes cut short (a crash between write and rename) are never used; they go.
    private static void RemoveUnfinishedWrites()
    {
        foreach (var file in Directory.GetFiles(StoreFolder, "*.tmp-*")) DeleteFile(file);
    }

    // ---- the downloads ----------------------------------------------------------------------------------------

    /// <summary>Bundles of the download list prepared ahead of the one being reported, each chained onto the one before it.</summary>
    internal const int DownloadLookahead = 16;

    /// <summary>
    /// Downloads every listed bundle in order; a failed one reports "netError" and the others still follow.
    /// <para>
    /// The downloads run one at a time, in list order, as the reports say. A bundle that arrived whole starts the
    /// next transfer from its own thread instead of waiting for the next frame (in a window at 60 frames per
    /// second a frame per bundle is most of the time a fast network takes); after a failure the next one waits
    /// for its report, so a script that gives up on "netError" stops what follows. A transfer that has finished
    /// by the time its turn comes is taken in the same frame.
    /// </para>
    /// </summary>
    public IEnumerator DownLoadAllNeedUpdateBundle()
    {
        var folder = Config.GetDownLoadPathByServerInfo(m_serverInfo);
        var list = m_needDonwLoadList;
        var ahead = new Queue<BundleDownload>();
        BundleDownload? last = null;
        var prepared = 0;
        var previousSucceeded = false;
        try
        {
            for (var n = 1; n <= list.Count; n++)
            {
                while (prepared < list.Count && prepared < n + DownloadLookahead)
                {
                    var download = PrepareBundleDownload(folder, list[prepared++]);
                    if (download.request != null && last?.request != null)
                    {
                        last.request.SendOnSuccess(download.request);
                        download.chained = true;
                    }
                    ahead.Enqueue(download);
                    last = download;
                }
                var current = ahead.Dequeue();
                Report("downLoadFile", n, list.Count);
                Log.Info("=== DownLoadFile:" + folder + "/" + current.name);
                try
                {
                    // A chained transfer was sent when the one before it succeeded; otherwise it is sent now.
                    yield return RunBundleDownload(current, send: !(current.chained && previousSucceeded));
                }
                finally
                {
                    current.request?.Dispose();
                }
                previousSucceeded = current.succeeded;
            }
        }
        finally
        {
            // A check that ends early lets go of what it prepared: the latest first, so nothing finishing now starts it.
            foreach (var download in ahead.Reverse()) download.request?.Dispose();
        }
    }

    /// <summary>
    /// Downloads one bundle and saves it under its name once its digest matches the server manifest; a failed
    /// transfer, a digest mismatch or a failed save is "netError".
    /// </summary>
    public IEnumerator DownLoadSingleBundle(string path, string bundleName)
    {
        var download = PrepareBundleDownload(path, bundleName);
        try
        {
            yield return RunBundleDownload(download, send: true);
        }
        finally
        {
            download.request?.Dispose();
        }
    }

    /// <summary>One bundle to download: its request (none when the name cannot be downloaded) and its outcome.</summary>
    private sealed class BundleDownload(string name, string url)
    {
        public readonly string name = name;
        public readonly string url = url;
        public WebRequest? request;
        public AssetBundleInfo? entry;
        public string target = "";
        public bool chained;
        public bool succeeded;
    }

    // Builds the request without sending it, nothing reported yet: a refused name is reported at its turn.
    private BundleDownload PrepareBundleDownload(string path, string bundleName)
    {
        var download = new BundleDownload(bundleName, path + "/" + bundleName);
        if (!ResourceFileName.Check(bundleName, "the download list") ||
            !m_webServerManifest.fileMap.TryGetValue(bundleName, out var entry))
        {
            return download;
        }
        var target = ResourceFileName.PathInside(StoreFolder, bundleName, "a file to store");
        if (target == null) return download;
        // Off the main thread: received into a temporary file beside the target while its digest is computed,
        // renamed over the target only when the digest matches the server manifest. Nothing is held in memory.
        var request = ContentRequest(download.url, AppSettings.current.webMaxBodyBytes);
        request.downloadFilePath = target;
        // A bundle need not wait for the disk (on a fast network that wait is as long as the transfer itself):
        // every stored bundle is verified by its digest before a later start uses it, so one that a system crash
        // damaged is deleted and downloaded again. The rename still keeps a half-written bundle from carrying its name.
        request.downloadFlushToDisk = false;
        request.expectedMd5 = entry.md5;
        download.request = request;
        download.entry = entry;
        download.target = target;
        return download;
    }

    private IEnumerator RunBundleDownload(BundleDownload download, bool send)
    {
        var request = download.request;
        if (request == null)
        {
            Stop("netError");
            yield break;
        }
        if (send) request.SendWebRequest();
        while (!request.isDone)
        {
            // Finished before its turn (chained): taken now rather than in the next frame.
            if (request.IsTransferFinished)
            {
                request.WaitAndPublish();
                break;
            }
            yield return null;
        }
        if (request.writeError is { } writeError)
        {
            RecordWriteFailure(download.target, writeError);
            m_stop = true;
            ReportWriteFailure();
            yield break;
        }
        if (request.error.Length > 0)
        {
            Log.Error(request.error.StartsWith("Digest mismatch", StringComparison.Ordinal)
                ? "the bundle " + download.url + " does not match the server manifest (" + request.error + "); it is not saved"
                : "the bundle " + download.url + " cannot be downloaded: " + request.error);
            Stop("netError");
            yield break;
        }
        Log.Info("== SAVE:" + download.name + Config.externalStorePath);
        download.entry!.valid = true;
        download.succeeded = true;
    }

    /// <summary>
    /// Writes a file into the store folder under <paramref name="fileName"/> (a plain file name), replacing any
    /// file of that name through a temporary file and a rename. False, with an error line, when the name is
    /// refused or the write fails.
    /// The file waits for the disk before the rename (the stored manifest is written this way).
    /// </summary>
    public bool SaveDownloadFile(string fileName, byte[] bytes)
    {
        var target = ResourceFileName.PathInside(StoreFolder, fileName, "a file to store");
        if (target == null) return false;
        try
        {
            Directory.CreateDirectory(StoreFolder);
            AtomicFile.WriteAllBytes(target, bytes, durable: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RecordWriteFailure(target, ex);
            return false;
        }
        Log.Info("== SAVE:" + fileName + Config.externalStorePath);
        return true;
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    /// <summary>The largest gateway record and manifest read from the content server.</summary>
    public const int MaxGatewayBytes = 64 * 1024;
    public const int MaxManifestBytes = 8 * 1024 * 1024;

    // Content comes from the content server itself: a redirect elsewhere is refused, and no body may grow
    // past what such a file can be.
    private static WebRequest ContentRequest(string url, long maxBytes) =>
        new(url) { sameHostRedirectsOnly = true, maxBodyBytes = maxBytes };

    /// <summary>The extra value of a "netError" that came from the store's disk rather than the network.</summary>
    public const string DiskFull = "diskFull";

    private string? _lastWriteFailure;

    private void RecordWriteFailure(string target, Exception ex)
    {
        _lastWriteFailure = IsDiskFull(ex) ? DiskFull : ex.Message;
        Log.Error(IsDiskFull(ex)
            ? "the disk of the data folder is full: the file " + target + " cannot be written (" + ex.Message + "); free some space and try again"
            : "the file " + target + " cannot be written: " + ex.Message);
    }

    // A step that ends the procedure: the stop flag first, so nothing after it runs, then the report.
    private void Stop(string status, params object?[] values)
    {
        m_stop = true;
        Report(status, values);
    }

    // A store that cannot be written is no network fault: scripts keep their "netError" but learn the reason
    // ("diskFull", or the system's error text) as its value, so they can tell the player what to do.
    private void ReportWriteFailure()
    {
        Report("netError", _lastWriteFailure ?? "the store folder cannot be written");
        _lastWriteFailure = null;
    }

    private const int NoSpaceErrno = 28;        // ENOSPC
    private const int DiskFullHResult = unchecked((int)0x80070070); // ERROR_DISK_FULL

    internal static bool IsDiskFull(Exception ex) =>
        ex is IOException && (ex.HResult is NoSpaceErrno or DiskFullHResult ||
                              ex.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase));

    /// <summary>The file name of a path without its folders.</summary>
    public static string GetABFileId(string fileName) => Path.GetFileName(fileName);

    /// <summary>Deletes a folder with everything in it, if it exists.</summary>
    public static void DeleteDir(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("the folder " + dir + " cannot be deleted: " + ex.Message);
        }
    }

    private static void DeleteFile(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("the file " + file + " cannot be deleted: " + ex.Message);
        }
    }

    /// <summary>A status report to the callback; a Lua error inside it is reported by the host and the check goes on.</summary>
    private void Report(string status, params object?[] values)
    {
        var callback = m_callback;
        if (callback == null) return;
        var args = new object?[values.Length + 1];
        args[0] = status;
        values.CopyTo(args, 1);
        try
        {
            callback.Call(args);
        }
        catch (LuaException)
        {
            // The host has logged the script's error; the procedure's own course does not depend on the callback.
        }
        catch (ObjectDisposedException)
        {
            // The Lua side was torn down (a restart) while the check ran: nobody is left to hear the report.
        }
    }

    internal static void Reset() => GateQueryNumber = static () => Random.Shared.Next(0, 1_000_000);
}
