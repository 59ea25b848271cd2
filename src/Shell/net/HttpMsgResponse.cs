using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>
/// A completed download as a script sees it inside its <c>onReturn</c>: status code, body as text and bytes,
/// error text, the URL and (when the body was stored) the file it went to. It is released as soon as
/// <c>onReturn</c> returns; reading it afterwards raises a clear error in the script instead of handing out a
/// body that is gone.
/// </summary>
[LuaCallable]
public sealed class HttpMsgResponse
{
    private WebRequest? _request;
    private readonly string _url;
    private readonly string _filePath;

    internal HttpMsgResponse(WebRequest request, string filePath)
    {
        _request = request;
        _url = request.url;
        _filePath = filePath;
    }

    /// <summary>False once the request has been released.</summary>
    public bool IsAlive => _request is not null;

    /// <summary>The HTTP status code; 200 for a local file that was read.</summary>
    public long ResponseCode => Request.responseCode;

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => Request.text;

    /// <summary>The response body as it arrived.</summary>
    public byte[] Bytes => Request.bytes;

    /// <summary>"" for a completed download.</summary>
    public string Error => Request.error;

    public string Url
    {
        get
        {
            _ = Request;
            return _url;
        }
    }

    /// <summary>The file the body was stored in, or "" when no folder was asked for.</summary>
    public string FilePath
    {
        get
        {
            _ = Request;
            return _filePath;
        }
    }

    /// <summary>A response header (case does not matter), or nil.</summary>
    public string? GetResponseHeader(string name) => Request.GetResponseHeader(name);

    public override string ToString() => _request is null ? "HttpMsgResponse (released)" : "HttpMsgResponse " + _request.responseCode;

    /// <summary>Drops the request and its body; every later read fails with a clear message.</summary>
    internal void Release()
    {
        var request = _request;
        _request = null;
        request?.Dispose();
    }

    private WebRequest Request => _request ?? throw new InvalidOperationException(
        "the completed request was released when onReturn returned: read ResponseCode, Text, Bytes or Error inside onReturn");
}
