using Brigade.Platform.Core;
using Brigade.Platform.Device;
using Brigade.Platform.Lua;
using Brigade.Platform.Math;
using Brigade.Platform.Rendering;
using Brigade.Platform.UI;
using Brigade.Platform.Web;

namespace Brigade.Platform.Services;

/// <summary>One event as the analytics service received it: the name and the parameters in the order given.</summary>
public sealed record AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, string>> values)
{
    /// <summary>The parameter's value, or null when the event has no such key.</summary>
    public string? this[string key]
    {
        get
        {
            foreach (var pair in values)
            {
                if (pair.Key == key) return pair.Value;
            }
            return null;
        }
    }
}
