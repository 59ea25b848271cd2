using System.Security.Cryptography;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// Social login without the outside service. <see cref="Init"/> completes after "initSeconds" (default 0.5;
/// "initFails": true makes it fail). A login opens a dialog in the window naming the read permissions, with
/// "Log in" and "Cancel"; logging in issues a fresh random access token for the user "userId". Graph requests
/// are real HTTP GETs to "graphUrl" + path with the token as a bearer header (never in the address, which
/// servers log). App requests complete after a short delay; "appRequestError" makes them fail with that text.
/// </summary>
public sealed class SimulatedSocialLogin : ISocialLogin, IDisposable
{
    public const string DialogName = "Social login";

    private readonly Action _tick;
    private readonly List<(WebRequest Request, Action<GraphResult> Done)> _graph = [];
    private readonly List<(double Left, Action Action)> _timers = [];
    private readonly string _userId;
    private SocialAccessToken? _token;
    private RectTransform? _dialog;
    private Action<SocialLoginResult>? _loginDone;

    public SimulatedSocialLogin(ServiceSettings settings)
    {
        initSeconds = settings.GetDouble("initSeconds", 0.5);
        initFails = settings.GetBool("initFails", false);
        graphUrl = settings.GetString("graphUrl").TrimEnd('/');
        appRequestError = settings.GetString("appRequestError");
        _userId = settings.GetString("userId", "1000000001");
        _tick = Tick;
        EngineLoop.AddStage(FrameStage.FrameStart, _tick);
    }

    public double initSeconds { get; set; }
    public bool initFails { get; set; }

    /// <summary>The Graph API's base address (no trailing slash); empty: Graph requests fail.</summary>
    public string graphUrl { get; set; }

    /// <summary>When not empty, every app request fails with this text.</summary>
    public string appRequestError { get; set; }

    public bool isInitialized { get; private set; }
    public int initCalls { get; private set; }
    public int activations { get; private set; }

    /// <summary>The permissions of the last login asked for.</summary>
    public IReadOnlyList<string> lastPermissions { get; private set; } = [];

    /// <summary>Every path asked of the Graph API, in order.</summary>
    public List<string> graphRequests { get; } = [];

    /// <summary>Every app request as (message, title).</summary>
    public List<(string Message, string Title)> appRequests { get; } = [];

    /// <summary>The login dialog while it is open.</summary>
    public RectTransform? dialog => _dialog is { isDestroyed: false } ? _dialog : null;

    public SocialAccessToken? currentAccessToken => _token;

    public bool isLoggedIn => _token is not null;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        _ = onHideUnity;
        initCalls++;
        After(initSeconds, () =>
        {
            isInitialized = !initFails;
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        activations++;
        Log.Info("social login (simulated): app activated");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done)
    {
        lastPermissions = permissions.ToArray();
        if (_loginDone is not null)
        {
            // One dialog at a time: the earlier login ends as cancelled.
            Finish(false);
        }
        _loginDone = done;
        OpenDialog(permissions);
    }

    /// <summary>Answers the open login dialog as its buttons do.</summary>
    public void AnswerLoginDialog(bool logIn) => Finish(logIn);

    public void LogOut() => _token = null;

    public void GraphGet(string path, Action<GraphResult> done)
    {
        graphRequests.Add(path);
        if (graphUrl.Length == 0)
        {
            After(0, () => done(new GraphResult("", null, "no Graph API address is set (services.social.graphUrl)")));
            return;
        }
        var request = WebRequest.Get(graphUrl + path);
        request.timeout = 15;
        if (_token is { } token) request.SetRequestHeader("Authorization", "Bearer " + token.tokenString);
        request.SendWebRequest();
        _graph.Add((request, done));
    }

    public void AppRequest(string message, string title, Action<AppRequestResult> done)
    {
        appRequests.Add((message, title));
        var error = !isInitialized ? "the SDK is not initialised" : appRequestError;
        After(0.3, () => done(new AppRequestResult(error, error.Length == 0 ? "{\"request\":\"" + appRequests.Count + "\"}" : "")));
    }

    private void After(double seconds, Action action) => _timers.Add((seconds, action));

    private void Finish(bool logIn)
    {
        var done = _loginDone;
        _loginDone = null;
        ServiceOverlay.Close(_dialog);
        _dialog = null;
        if (done is null) return;
        if (logIn && isInitialized)
        {
            _token = new SocialAccessToken(_userId, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24)));
            After(0, () => done(new SocialLoginResult(false, "")));
        }
        else
        {
            var error = logIn ? "the SDK is not initialised" : "";
            After(0, () => done(new SocialLoginResult(!logIn, error)));
        }
    }

    private void OpenDialog(IReadOnlyList<string> permissions)
    {
        ServiceOverlay.Close(_dialog);
        var root = ServiceOverlay.CreateCanvas(DialogName);
        var dim = ServiceOverlay.Area("Dim", root, Vector2.zero, Vector2.one);
        ServiceOverlay.Fill(dim, new Color(0, 0, 0, 0.6f));
        var box = ServiceOverlay.Box("Dialog", dim, new Vector2(0.5f, 0.5f), new Vector2(620, 340), Vector2.zero);
        ServiceOverlay.Fill(box, new Color(0.93f, 0.94f, 0.97f, 1f));
        var title = ServiceOverlay.Box("Title", box, new Vector2(0.5f, 1f), new Vector2(580, 70), new Vector2(0, -50));
        ServiceOverlay.Label(title, "Log in with your social account", 32, new Color(0.16f, 0.28f, 0.6f, 1f));
        var perms = ServiceOverlay.Box("Permissions", box, new Vector2(0.5f, 0.5f), new Vector2(580, 90), new Vector2(0, 20));
        ServiceOverlay.Label(perms, "The game asks for: " + string.Join(", ", permissions), 24, new Color(0.2f, 0.2f, 0.2f, 1f));
        var logIn = ServiceOverlay.Box("Log in", box, new Vector2(0.5f, 0f), new Vector2(220, 70), new Vector2(-125, 60));
        ServiceOverlay.Button(logIn, "Log in", new Color(0.23f, 0.35f, 0.6f, 1f), () => Finish(true));
        var cancel = ServiceOverlay.Box("Cancel", box, new Vector2(0.5f, 0f), new Vector2(220, 70), new Vector2(125, 60));
        ServiceOverlay.Button(cancel, "Cancel", new Color(0.5f, 0.5f, 0.5f, 1f), () => Finish(false));
        _dialog = root;
    }

    private void Tick()
    {
        var dt = Time.unscaledDeltaTime;
        if (_timers.Count > 0)
        {
            var due = new List<Action>();
            for (var i = 0; i < _timers.Count; i++)
            {
                var (left, action) = _timers[i];
                left -= dt;
                if (left < 0) due.Add(action);
                _timers[i] = (left, action);
            }
            _timers.RemoveAll(t => t.Left < 0);
            foreach (var action in due) Raise(action);
        }

        for (var i = 0; i < _graph.Count; i++)
        {
            var (request, done) = _graph[i];
            if (!request.isDone) continue;
            _graph.RemoveAt(i--);
            GraphResult result;
            try
            {
                // Pictures come as image bodies, everything else as JSON text.
                var type = request.GetResponseHeader("Content-Type") ?? "";
                var texture = type.StartsWith("image/", StringComparison.OrdinalIgnoreCase) ? request.texture : null;
                result = new GraphResult(texture is null ? request.text : "", texture, request.error);
            }
            finally
            {
                request.Dispose();
            }
            Raise(() => done(result));
        }
    }

    private static void Raise(Action action)
    {
        try
        {
            action();
        }
        catch (LuaException)
        {
            // The Lua host has reported it.
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public void Dispose()
    {
        EngineLoop.RemoveStage(FrameStage.FrameStart, _tick);
        foreach (var (request, _) in _graph) request.Dispose();
        _graph.Clear();
        ServiceOverlay.Close(_dialog);
        _dialog = null;
    }
}
