/*
 * Runs a real HTTP server inside the test process, so web code can be tested without an outside
 * network. StartAsync builds and starts it and then reads back the address it was given; tests
 * register handlers by path and build request addresses with Url. Requests all pass through
 * Handle, which counts the path, then calls its handler or answers 404. Handlers run on server
 * threads while tests add routes and read counts, so both tables are concurrent.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace CityCab.Tests.Web;

/// <summary>A Kestrel server on a free loopback port; each path answers with a handler the test sets, and every request is counted.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);

    private LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of tests running side by side do not
        // collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new LoopbackServer(builder.Build());
        server._app.Run(server.Handle);
        await server._app.StartAsync();
        // The chosen port is known only once the server has started, so this has to come after
        // StartAsync.
        var addresses = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.BaseUrl = addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>
    /// The path needs its leading slash, because BaseUrl has had its own trailing slash removed.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Gives 0 for a path that was not requested.
    /// </summary>
    public int Hits(string path) => _hits.GetValueOrDefault(path);

    /// <summary>
    /// Registering a path again replaces its handler, but its hit count goes on.
    /// </summary>
    public void Serve(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void Text(string path, string body, int status = 200) => Serve(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        await c.Response.WriteAsync(body);
    });

    public void Bytes(string path, byte[] body, int status = 200) => Serve(path, async c =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "image/png";
        await c.Response.Body.WriteAsync(body);
    });

    /// <summary>Answers in <paramref name="statuses"/> order, the last one from then on.</summary>
    public void Sequence(string path, string body, params int[] statuses)
    {
        int n = 0;
        Serve(path, async c =>
        {
            // Increment returns the new count, so the first request takes index 0. With statuses
            // 503, 200 the answers are 503, 200, 200 and so on. At least one status is needed,
            // since the index is capped at length - 1.
            int i = Math.Min(Interlocked.Increment(ref n) - 1, statuses.Length - 1);
            c.Response.StatusCode = statuses[i];
            await c.Response.WriteAsync(statuses[i] == 200 ? body : "busy");
        });
    }

    private Task Handle(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Counted before the route is looked up, so requests that end in 404 show up in Hits too.
        _hits.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (_routes.TryGetValue(path, out var handler)) return handler(context);
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    /// <summary>A PNG of one colour, encoded with SkiaSharp.</summary>
    public static byte[] Png(int width, int height, SKColor? color = null)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(color ?? new SKColor(0x30, 0x90, 0xC0));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the encoded bytes into a managed array before the native data and bitmap are
        // released.
        return data.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
