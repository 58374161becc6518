using System.Net;
using System.Net.NetworkInformation;
using System.Text;
using CityCab.Engine.App;
using CityCab.Engine.Rendering;

namespace CityCab.Engine.Web;

/// <summary>
/// The engine's web access: reachability, text GETs and image downloads on one <see cref="HttpClient"/>.
/// Requests run on the thread pool and hand back waitables, so the frame loop never blocks on the network.
/// Only http and https are fetched, at every redirect too, and no redirect leads to another service on this
/// machine or the local network; bodies and images are capped by <see cref="Limits"/>, and image downloads
/// take turns on a few connections.
/// </summary>
public sealed class WebService : IDisposable
{
    private readonly AppServices _app;
    private readonly HttpClient _http;
    private SemaphoreSlim _imageTurns;
    private WebLimits _limits;
    private int _inFlight;
    private int _finished;

    internal WebService(AppServices app, WebLimits? limits = null)
    {
        _app = app;
        _limits = limits ?? new WebLimits();
        _imageTurns = new SemaphoreSlim(_limits.MaxImageDownloads);
        // Redirects are followed by hand so every hop is checked against the allowed schemes.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Limits.Timeout, AutomaticDecompression = DecompressionMethods.None };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public WebLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            // Downloads already waiting keep their turn on the old gate.
            _imageTurns = new SemaphoreSlim(value.MaxImageDownloads);
        }
    }

    /// <summary>Frames wait for requests in flight (see <see cref="WaitIdle"/>), so requests give up after <see cref="WebLimits.HeadlessTimeout"/>.</summary>
    public bool Headless { get; set; }

    private TimeSpan GiveUpAfter => Headless ? _limits.HeadlessTimeout : _limits.Timeout;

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

    /// <summary>An image download; a picture larger than <paramref name="fitSide"/> on its longer side is scaled down to it (0: kept as it is).</summary>
    public WebImageRequest GetImage(string url, int fitSide = 0)
    {
        var request = new WebImageRequest(url);
        var turns = _imageTurns;
        Track(async () =>
        {
            // The give-up time runs from the turn, not from the queue.
            await turns.WaitAsync().ConfigureAwait(false);
            try { await RunImage(request, fitSide).ConfigureAwait(false); }
            finally { turns.Release(); }
        });
        return request;
    }

    /// <summary>Requests started and not yet done.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Blocks until no request is in flight; for headless runs only. Each request ends by its give-up time, so
    /// queued downloads are waited for one turn after another; only when none has ended for longer than that
    /// does the wait stop.
    /// </summary>
    public void WaitIdle()
    {
        if (InFlight == 0) return;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int finished = Volatile.Read(ref _finished);
        var stall = GiveUpAfter + TimeSpan.FromSeconds(1);
        while (InFlight > 0)
        {
            int now = Volatile.Read(ref _finished);
            if (now != finished)
            {
                finished = now;
                clock.Restart();
            }
            else if (clock.Elapsed > stall)
            {
                return;
            }
            Thread.Sleep(1);
        }
    }

    private void Track(Func<Task> run)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try { await run().ConfigureAwait(false); }
            finally
            {
                Interlocked.Increment(ref _finished);
                Interlocked.Decrement(ref _inFlight);
            }
        });
    }

    private async Task RunText(WebTextRequest request)
    {
        var body = await Fetch(request, Limits.MaxTextBytes).ConfigureAwait(false);
        if (body is null) return;
        request.Text = DecodeText(body);
        request.Complete();
    }

    private async Task RunImage(WebImageRequest request, int fitSide)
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
                request.Texture = Decoder.Decode(body, Limits.MaxImageSide, fitSide, out var error);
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
            using var timeout = new CancellationTokenSource(GiveUpAfter);
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)) { request.FailNetwork("not an absolute address"); return null; }
            var origin = uri;
            for (int hop = 0; ; hop++)
            {
                if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { request.FailNetwork($"scheme '{uri.Scheme}' is not fetched"); return null; }
                using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is >= 300 and <= 399 && response.Headers.Location is { } next)
                {
                    if (hop >= Limits.MaxRedirects) { request.FailNetwork("too many redirects"); return null; }
                    uri = next.IsAbsoluteUri ? next : new Uri(uri, next);
                    if (await LocalHop(origin, uri, timeout.Token).ConfigureAwait(false)) { request.FailNetwork($"redirect to the local address {uri.Host}:{uri.Port} refused"); return null; }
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

    /// <summary>
    /// Whether a redirect leads to a loopback or private-network address at another host or port than the request
    /// began at: a feed must not make the game call services on this machine or its network.
    /// </summary>
    private static async Task<bool> LocalHop(Uri origin, Uri next, CancellationToken token)
    {
        if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) return false;
        if (string.Equals(origin.DnsSafeHost, next.DnsSafeHost, StringComparison.OrdinalIgnoreCase) && origin.Port == next.Port) return false;
        if (next.IsLoopback) return true;
        if (IPAddress.TryParse(next.DnsSafeHost, out var literal)) return IsLocal(literal);
        IPAddress[] addresses;
        try { addresses = await Dns.GetHostAddressesAsync(next.DnsSafeHost, token).ConfigureAwait(false); }
        catch (System.Net.Sockets.SocketException) { return false; } // the request itself then fails to connect
        foreach (var address in addresses)
            if (IsLocal(address)) return true;
        return false;
    }

    /// <summary>Loopback, private, link-local, shared (carrier) and unspecified addresses, IPv4 and IPv6.</summary>
    internal static bool IsLocal(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal || address.Equals(IPAddress.IPv6Any);
        Span<byte> b = stackalloc byte[4];
        if (!address.TryWriteBytes(b, out _)) return false;
        return b[0] is 0 or 10 or 127
            || (b[0] == 172 && b[1] is >= 16 and <= 31)
            || (b[0] == 192 && b[1] == 168)
            || (b[0] == 169 && b[1] == 254)
            || (b[0] == 100 && b[1] is >= 64 and <= 127);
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

    public void Dispose()
    {
        _http.Dispose();
        _imageTurns.Dispose();
    }
}
