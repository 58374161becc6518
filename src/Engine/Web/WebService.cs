using System.Net;
using System.Net.NetworkInformation;
using System.Text;

namespace CityCab.Engine.Web;

/// <summary>
/// The engine's web access: reachability, text GETs and image downloads on one <see cref="HttpClient"/>.
/// Requests run on the thread pool and hand back waitables, so the frame loop never blocks on the network.
/// Only http and https are fetched, at every redirect too; bodies and images are capped by <see cref="Limits"/>.
/// </summary>
public sealed class WebService : IDisposable
{
    private readonly AppServices _app;
    private readonly HttpClient _http;
    private int _inFlight;

    internal WebService(AppServices app, WebLimits? limits = null)
    {
        _app = app;
        Limits = limits ?? new WebLimits();
        // Redirects are followed by hand so every hop is checked against the allowed schemes.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Limits.Timeout, AutomaticDecompression = DecompressionMethods.None };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public WebLimits Limits { get; set; }

    /// <summary>Turns image bytes into pixels; without one every image download fails.</summary>
    public IImageDecoder? Decoder { get; set; }

    /// <summary>
    /// Whether <paramref name="url"/> can be reached: the app's forced setting if one is made, else true for a
    /// loopback host (a local feed works without a network) or when an operational non-loopback interface exists.
    /// </summary>
    public bool IsReachable(string url)
    {
        if (_app.NetworkOverride is bool forced) return forced;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback) return true;
        return AppServices.HasNetworkInterface();
    }

    public WebTextRequest GetText(string url)
    {
        var request = new WebTextRequest(url);
        Track(() => RunText(request));
        return request;
    }

    public WebImageRequest GetImage(string url)
    {
        var request = new WebImageRequest(url);
        Track(() => RunImage(request));
        return request;
    }

    /// <summary>Requests started and not yet done.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Blocks until no request is in flight (each ends by its timeout at the latest); for headless runs only.</summary>
    public void WaitIdle()
    {
        if (InFlight == 0) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (InFlight > 0 && clock.Elapsed < Limits.Timeout + TimeSpan.FromSeconds(1)) Thread.Sleep(1);
    }

    private void Track(Func<Task> run)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try { await run().ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
    }

    private async Task RunText(WebTextRequest request)
    {
        var body = await Fetch(request, Limits.MaxTextBytes).ConfigureAwait(false);
        if (body is null) return;
        request.Text = DecodeText(body);
        request.Complete();
    }

    private async Task RunImage(WebImageRequest request)
    {
        var body = await Fetch(request, Limits.MaxImageBytes).ConfigureAwait(false);
        if (body is null) return;
        if (request.Status is < 200 or > 299)
        {
            request.HttpError = true;
        }
        else if (Decoder is null)
        {
            request.HttpError = true;
            request.Fail("no image decoder");
        }
        else
        {
            try
            {
                request.Texture = Decoder.Decode(body, Limits.MaxImageSide, out var error);
                if (request.Texture is null) { request.HttpError = true; request.Fail(error ?? "not an image"); }
            }
            catch (Exception ex)
            {
                request.HttpError = true;
                request.Fail("image decoder failed: " + ex.Message);
            }
        }
        request.Complete();
    }

    /// <summary>The body of a GET (any status), or null after marking the request as a network error.</summary>
    private async Task<byte[]?> Fetch(WebRequest request, int cap)
    {
        try
        {
            using var timeout = new CancellationTokenSource(Limits.Timeout);
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)) { request.FailNetwork("not an absolute address"); return null; }
            for (int hop = 0; ; hop++)
            {
                if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { request.FailNetwork($"scheme '{uri.Scheme}' is not fetched"); return null; }
                using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and <= 399 && response.Headers.Location is { } next)
                {
                    if (hop >= Limits.MaxRedirects) { request.FailNetwork("too many redirects"); return null; }
                    uri = next.IsAbsoluteUri ? next : new Uri(uri, next);
                    continue;
                }
                request.SetStatus(status);
                var body = await ReadCapped(response.Content, cap, timeout.Token).ConfigureAwait(false);
                if (body is null) request.FailNetwork($"body larger than {cap} bytes");
                return body;
            }
        }
        catch (OperationCanceledException) { request.FailNetwork("timed out"); }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException or ObjectDisposedException)
        {
            request.FailNetwork(ex.Message);
        }
        return null;
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, int cap, CancellationToken token)
    {
        if (content.Headers.ContentLength > cap) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string DecodeText(byte[] body)
    {
        try { return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(body); }
        catch (ArgumentException) { return ""; }
    }

    public void Dispose() => _http.Dispose();
}
