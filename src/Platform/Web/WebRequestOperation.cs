using Brigade.Platform.Core;

namespace Brigade.Platform.Web;

/// <summary>
/// A sent web request, as routines wait on it: <c>yield return request.SendWebRequest();</c> resumes the
/// routine in the first frame after the outcome became visible.
/// </summary>
public sealed class WebRequestOperation : IYieldInstruction
{
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request) => this.request = request;

    public WebRequest request { get; }

    public bool isDone => request.isDone;

    public bool keepWaiting => !request.isDone;

    public float progress => request.progress;

    /// <summary>Raised on the main thread when the outcome becomes visible; at once if it already is.</summary>
    public event Action<WebRequestOperation> Completed
    {
        add
        {
            if (request.isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Blocks the calling (main) thread until the transfer has finished, then makes the outcome visible at
    /// once instead of at the next frame. For the few reads that cannot wait a frame.
    /// </summary>
    public WebRequest WaitForCompletion()
    {
        request.WaitAndPublish();
        return request;
    }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        // Each listener hears of it even when one before it throws; the failure is logged.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<WebRequestOperation>)handler)(this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
