using CityCab.Engine.Rendering;
using CityCab.Engine.Time;

namespace CityCab.Engine.Web;

/// <summary>
/// A request that completes off the main thread; a waiting routine yields it and reads the result once
/// <see cref="IsDone"/> is true. Results are written before the done flag, so the main thread sees them whole.
/// </summary>
public abstract class WebRequest : IWaitable
{
    private volatile bool _done;

    protected WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => _done;
    /// <summary>The server could not be reached, the request broke a limit, or it timed out.</summary>
    public bool NetworkError { get; private set; }
    /// <summary>The HTTP status code, or 0 when no response came.</summary>
    public int Status { get; private set; }
    /// <summary>Why the request failed, for the log; null on success.</summary>
    public string? Error { get; private set; }

    internal void FailNetwork(string error)
    {
        NetworkError = true;
        Error = error;
        _done = true;
    }

    internal void SetStatus(int status) => Status = status;

    internal void Fail(string error) => Error = error;

    internal void Complete() => _done = true;
}

/// <summary>An HTTP GET of text: <see cref="WebRequest.Status"/> and the body.</summary>
public sealed class WebTextRequest(string url) : WebRequest(url)
{
    public string Text { get; internal set; } = "";
}

/// <summary>An image download: the decoded picture, or an HTTP error (a status other than success, or bytes that are no image).</summary>
public sealed class WebImageRequest(string url) : WebRequest(url)
{
    public bool HttpError { get; internal set; }
    public Texture? Texture { get; internal set; }
}
