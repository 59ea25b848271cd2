using System.Text;
using System.Text.Json;
using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>
/// Attribution analytics without the outside service: every event is recorded (name and parameters in order)
/// and, when the setting "collectorUrl" names an HTTP address, posted there as one line of JSON:
/// <c>{"event":"af_level_achieved","values":{"af_level":"3"},"time":"2026-12-26T07:00:00.000Z"}</c>.
/// Posts are fire-and-forget and go one after another, so the collector receives events in the order they
/// happened; a failing collector gets one warning per run of failures, and at most <see cref="MaxQueued"/>
/// events wait for their post (beyond that events are recorded but not posted).
/// </summary>
public sealed class SimulatedAttributionAnalytics : IAttributionAnalytics, IDisposable
{
    public const int MaxQueued = 1000;

    private readonly List<AnalyticsEvent> _events = [];
    private readonly Queue<string> _queue = new();
    private WebRequest? _inFlight;
    private readonly Action _tick;
    private bool _failing;
    private bool _overflowWarned;

    public SimulatedAttributionAnalytics(ServiceSettings settings)
    {
        collectorUrl = settings.GetString("collectorUrl");
        if (collectorUrl.Length > 0 && !collectorUrl.StartsWith("http://", StringComparison.Ordinal)
            && !collectorUrl.StartsWith("https://", StringComparison.Ordinal))
        {
            Log.Warning("setting '" + settings.Key("collectorUrl") + "' is not an http(s) address; events are only recorded");
            collectorUrl = "";
        }
        _tick = Tick;
        EngineLoop.AddStage(FrameStage.FrameStart, _tick);
    }

    /// <summary>Where events are posted; empty: recorded only.</summary>
    public string collectorUrl { get; set; }

    public bool debugLog { get; private set; }
    public bool isSetUp { get; private set; }
    public bool isStarted { get; private set; }

    /// <summary>Every event received, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> events => _events;

    /// <summary>events not yet answered by the collector (the one being posted and those waiting).</summary>
    public int postsInFlight => _queue.Count + (_inFlight is null ? 0 : 1);

    public void SetDebugLog(bool on) => debugLog = on;

    public void Init(string devKey, string appId)
    {
        ServiceSettings.CheckForm("services.analytics.appsFlyerDevKey", devKey, 22, ServiceSettings.IsLetterOrDigit, "22 letters and digits");
        ServiceSettings.CheckForm("services.analytics.appStoreId", appId, 10, ServiceSettings.IsDigit, "a ten-digit number");
        isSetUp = true;
    }

    public void Start() => isStarted = true;

    public void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var recorded = new AnalyticsEvent(eventName, values.ToArray());
        _events.Add(recorded);
        if (debugLog) Log.Info("analytics event " + eventName);
        if (collectorUrl.Length == 0) return;
        if (_queue.Count >= MaxQueued)
        {
            if (!_overflowWarned) Log.Warning("analytics collector: too many events waiting; events are recorded but not posted");
            _overflowWarned = true;
            return;
        }
        _queue.Enqueue(JsonLine(recorded, DateTime.UtcNow));
        if (_inFlight is null) PostNext();
    }

    private void PostNext()
    {
        if (_queue.Count == 0 || collectorUrl.Length == 0) return;
        var request = WebRequest.Post(collectorUrl, _queue.Dequeue(), "application/json");
        request.timeout = 10;
        request.SendWebRequest();
        _inFlight = request;
    }

    /// <summary>The event as one compact JSON line (no line break inside; parameters in order).</summary>
    public static string JsonLine(AnalyticsEvent e, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", e.name);
            json.WriteStartObject("values");
            foreach (var pair in e.values) json.WriteString(pair.Key, pair.Value);
            json.WriteEndObject();
            json.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Tick()
    {
        var request = _inFlight;
        if (request is null || !request.isDone) return;
        _inFlight = null;
        var error = request.error;
        request.Dispose();
        if (error.Length > 0)
        {
            if (!_failing) Log.Warning("analytics collector: " + error);
            _failing = true;
        }
        else
        {
            _failing = false;
            _overflowWarned = false;
        }
        PostNext();
    }

    public void Dispose()
    {
        EngineLoop.RemoveStage(FrameStage.FrameStart, _tick);
        _inFlight?.Dispose();
        _inFlight = null;
        _queue.Clear();
    }
}
