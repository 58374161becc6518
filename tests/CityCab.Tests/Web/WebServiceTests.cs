/*
 * Tests the engine's web service against a local HTTP server: text and image downloads, size and
 * time limits, redirects, parallel downloads and reachability. Requests finish as the world's
 * frames advance, so most tests start one and pass it to Done, which runs frames until it is
 * complete. Others yield the request from a routine, to check on which frame the routine resumes
 * in normal and headless runs. Failures are expected as flags and an error text on the request,
 * not as exceptions.
 */
using CityCab.Engine;
using CityCab.Engine.Automation;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;
using CityCab.Engine.Web;
using CityCab.Platform.Imaging;
using CityCab.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace CityCab.Tests.Web;

public sealed class WebServiceTests : IAsyncLifetime, IDisposable
{
    private readonly TestWorld _world = new();
    private LoopbackServer _server = null!;

    private WebService Web => _world.Runtime.Web;

    public async Task InitializeAsync()
    {
        // The server must be up before a test body runs, because its port and so its addresses are
        // not known earlier; xUnit awaits this method first.
        _server = await LoopbackServer.StartAsync();
        Web.Decoder = new SkiaImageDecoder();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Runs frames until the request reports completion and hands it back, so calls can be chained;
    /// a request that does not end fails here with its own message.
    /// </summary>
    private T Done<T>(T request) where T : WebRequest
    {
        Assert.True(_world.FramesUntil(() => request.IsDone), "the request did not complete");
        return request;
    }

    /// <summary>
    /// Statuses 500 and 404 are still answers from the server, so the body is kept and NetworkError
    /// stays false.
    /// </summary>
    [Theory]
    [InlineData(200, "[{\"id\":1}]")]
    [InlineData(500, "busy")]
    [InlineData(404, "")]
    public void A_text_get_gives_status_and_body_without_a_network_error(int status, string body)
    {
        _server.Text("/feed", body, status);
        var r = Done(Web.GetText(_server.Url("/feed")));
        Assert.Equal((false, status, body), (r.NetworkError, r.Status, r.Text));
    }

    [Fact]
    public void A_routine_waits_for_a_request_while_frames_go_on()
    {
        _server.Serve("/slow", async c => { await Task.Delay(300); await c.Response.WriteAsync("late"); });
        string? seen = null;
        long frames = 0;
        // Wait is an iterator, so nothing in it runs here; the request is sent only when the
        // started routine takes its first step.
        _world.Load(rt => new Entity(rt, "Waiter").AddComponent<Waiter>().Body = Wait());
        IEnumerator<object?> Wait()
        {
            var r = Web.GetText(_server.Url("/slow"));
            yield return r;
            seen = r.Text;
            frames = _world.Runtime.Time.FrameCount;
        }
        Assert.True(_world.FramesUntil(() => seen is not null));
        Assert.Equal("late", seen);
        // The server holds its answer for 300 ms, so a frame count this low would mean that the
        // routine had blocked the loop.
        Assert.True(frames > 3);
    }

    [Fact]
    public void A_headless_run_waits_for_requests_so_a_slow_server_changes_nothing()
    {
        _server.Serve("/slow", async c => { await Task.Delay(300); await c.Response.WriteAsync("late"); });
        long? resumedAt = null;
        _world.Load(rt => new Entity(rt, "Waiter").AddComponent<Waiter>().Body = Wait());
        IEnumerator<object?> Wait()
        {
            var r = Web.GetText(_server.Url("/slow"));
            yield return r;
            resumedAt = _world.Runtime.Time.FrameIndex;
        }
        // Taken before the run, so the resume frame can be checked relative to it and not as an
        // absolute number.
        long started = _world.Runtime.Time.FrameIndex;
        CityCab.Engine.Automation.HeadlessHost.Run(_world.Runtime, new CityCab.Engine.Automation.FrameStats(), 3);
        // The routine must resume at a fixed offset inside the three-frame run, although the
        // answer takes 300 ms of real time; frame numbers then do not depend on server speed.
        Assert.Equal(started + 2, resumedAt);
    }

    [Fact]
    public void A_body_over_the_cap_is_a_network_error()
    {
        // One byte over the cap of 1 << 20 = 1,048,576 bytes, while the next body fits it exactly;
        // each 'x' is one byte, so characters and bytes agree.
        _server.Text("/big", new string('x', (1 << 20) + 1));
        _server.Text("/fits", new string('x', 1 << 20));
        Assert.True(Done(Web.GetText(_server.Url("/big"))).NetworkError);
        Assert.Equal(1 << 20, Done(Web.GetText(_server.Url("/fits"))).Text.Length);
    }

    [Fact]
    public void A_slow_server_times_out_as_a_network_error()
    {
        Web.Limits = Web.Limits with { Timeout = TimeSpan.FromMilliseconds(300) };
        // Sends headers and a first byte before stalling, so the time limit has to cover reading
        // the body and not just waiting for a response. The delay ends early when the client drops
        // the connection.
        _server.Serve("/stall", async c => { await c.Response.WriteAsync("["); await c.Response.Body.FlushAsync(); await Task.Delay(5000, c.RequestAborted); });
        var r = Done(Web.GetText(_server.Url("/stall")));
        Assert.True(r.NetworkError);
        Assert.Equal("timed out", r.Error);
    }

    [Theory]
    [InlineData("/feed.json", false)]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("ftp://127.0.0.1/feed.json", true)]
    public void Redirects_are_followed_only_to_http_and_https(string target, bool refused)
    {
        _server.Text("/feed.json", "[]");
        // A target that starts with a slash is made into a full address on this server; the others
        // are sent as they stand.
        var location = target.StartsWith('/') ? _server.Url(target) : target;
        _server.Serve("/moved", c => { c.Response.StatusCode = 302; c.Response.Headers.Location = location; return Task.CompletedTask; });
        var r = Done(Web.GetText(_server.Url("/moved")));
        Assert.Equal(refused, r.NetworkError);
        if (!refused) Assert.Equal("[]", r.Text);
    }

    [Fact]
    public void Endless_redirects_and_other_schemes_are_refused()
    {
        // The Location is relative and leads back to the same path, so following it can end only
        // by a limit on the number of hops.
        _server.Serve("/loop", c => { c.Response.StatusCode = 301; c.Response.Headers.Location = "/loop"; return Task.CompletedTask; });
        Assert.Equal("too many redirects", Done(Web.GetText(_server.Url("/loop"))).Error);
        Assert.True(Done(Web.GetText("file:///etc/hostname")).NetworkError);
        // Text that is no address at all must also come back as a finished request with an error,
        // not as an exception from GetText.
        Assert.True(Done(Web.GetText("not a url")).NetworkError);
    }

    [Fact]
    public void An_image_is_decoded_to_its_pixels()
    {
        // Width and height differ, so swapped dimensions would be noticed.
        _server.Bytes("/icon.png", LoopbackServer.Png(32, 16, new SkiaSharp.SKColor(255, 0, 0)));
        var r = Done(Web.GetImage(_server.Url("/icon.png")));
        Assert.False(r.NetworkError || r.HttpError);
        Assert.Equal((32, 16), (r.Texture!.Width, r.Texture.Height));
        // The first pixel is four bytes in the order red, green, blue, alpha; a decoder giving
        // blue first would return 0, 0, 255, 255.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, r.Texture.Pixels[..4]);
    }

    [Fact]
    public void Bad_images_are_errors_the_caller_sees()
    {
        _server.Bytes("/garbage.png", "not a picture at all"u8.ToArray());
        // One pixel wider than 1024, the side that the scaling test below still accepts.
        _server.Bytes("/huge.png", LoopbackServer.Png(1025, 8));
        // One byte over 2 MiB, so this download is cut off by size before its content matters.
        _server.Bytes("/heavy.png", new byte[(2 << 20) + 1]);
        // A valid picture sent with status 404: the status alone must make it an error, with no
        // texture.
        _server.Bytes("/gone.png", LoopbackServer.Png(8, 8), status: 404);
        var garbage = Done(Web.GetImage(_server.Url("/garbage.png")));
        var huge = Done(Web.GetImage(_server.Url("/huge.png")));
        var heavy = Done(Web.GetImage(_server.Url("/heavy.png")));
        var gone = Done(Web.GetImage(_server.Url("/gone.png")));
        // The transfer itself worked, so a picture that cannot be decoded counts as an HTTP error,
        // whereas the oversized body below is a network error.
        Assert.Equal((false, true), (garbage.NetworkError, garbage.HttpError));
        Assert.Equal((false, true), (huge.NetworkError, huge.HttpError));
        Assert.Contains("1025", huge.Error);
        Assert.True(heavy.NetworkError);
        Assert.Equal((true, 404), (gone.HttpError, gone.Status));
        Assert.All([garbage, huge, heavy, gone], r => Assert.Null(r.Texture));
    }

    /// <summary>
    /// The longer side is brought down to fit: 1000 × 250 into 256 scales by 0.256 to 256 × 64. A
    /// 48 × 48 picture is not enlarged, and a fit of 0 turns scaling off.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 256, 256, 256)]
    [InlineData(1000, 250, 256, 256, 64)]
    [InlineData(48, 48, 256, 48, 48)]
    [InlineData(300, 200, 0, 300, 200)]
    public void A_picture_larger_than_asked_is_scaled_down_keeping_its_shape(int width, int height, int fit, int keptWidth, int keptHeight)
    {
        _server.Bytes("/icon.png", LoopbackServer.Png(width, height, new SkiaSharp.SKColor(0, 200, 0)));
        var r = Done(Web.GetImage(_server.Url("/icon.png"), fit));
        Assert.True(r.Texture is not null, r.Error);
        Assert.Equal((keptWidth, keptHeight), (r.Texture.Width, r.Texture.Height));
        // Four bytes per pixel with no padding between rows: 256 × 64 gives 65,536 bytes.
        Assert.Equal(keptWidth * keptHeight * 4, r.Texture.Pixels.Length);
        // A picture of one colour stays that colour when scaled.
        Assert.Equal(new byte[] { 0, 200, 0, 255 }, r.Texture.Pixels[^4..]);
    }

    [Fact]
    public void Image_downloads_take_turns_on_at_most_four_connections()
    {
        int open = 0, most = 0;
        var png = LoopbackServer.Png(8, 8);
        _server.Serve("/slow.png", async c =>
        {
            int now = Interlocked.Increment(ref open);
            int seen;
            // Raises the recorded maximum without a lock: if another handler changed it in
            // between, the exchange fails and the loop compares again with the newer value.
            while ((seen = Volatile.Read(ref most)) < now && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
            await Task.Delay(60);
            // Counted down before the body is sent; otherwise the client could start its next
            // download while this one still counted as open, and the maximum would read too high.
            Interlocked.Decrement(ref open);
            await c.Response.Body.WriteAsync(png);
        });
        var requests = Enumerable.Range(0, 12).Select(_ => Web.GetImage(_server.Url("/slow.png"))).ToList();
        Assert.True(_world.FramesUntil(() => requests.TrueForAll(r => r.IsDone)), "the downloads did not all end");
        Assert.All(requests, r => Assert.NotNull(r.Texture));
        // All twelve requests use the same address, so twelve hits show that each one went to the
        // server.
        Assert.Equal(12, _server.Hits("/slow.png"));
        // The lower bound shows that downloads really overlap, the upper one that no more than
        // four do.
        Assert.InRange(most, 2, 4);
    }

    [Fact]
    public void A_headless_frame_waits_for_a_stalled_server_only_the_headless_give_up_time()
    {
        // The full timeout is far longer than the test would wait: only the headless cap can end the request.
        Web.Limits = Web.Limits with { Timeout = TimeSpan.FromMinutes(5), HeadlessTimeout = TimeSpan.FromMilliseconds(300) };
        // This handler does not answer by itself; the wait ends when the client gives up and the
        // request is aborted.
        _server.Serve("/stall", async c => await Task.Delay(Timeout.Infinite, c.RequestAborted));
        WebTextRequest? request = null;
        long? resumedAt = null;
        _world.Load(rt => new Entity(rt, "Waiter").AddComponent<Waiter>().Body = Wait());
        IEnumerator<object?> Wait()
        {
            // Kept in an outer variable so that its error can be checked after the run, outside
            // the routine.
            request = Web.GetText(_server.Url("/stall"));
            yield return request;
            resumedAt = _world.Runtime.Time.FrameIndex;
        }
        long started = _world.Runtime.Time.FrameIndex;
        CityCab.Engine.Automation.HeadlessHost.Run(_world.Runtime, new CityCab.Engine.Automation.FrameStats(), 3);
        Assert.True(request!.IsDone);
        Assert.Equal((true, "timed out"), (request.NetworkError, request.Error));
        // Still repeatable: the routine resumes on the same frame as with a fast answer.
        Assert.Equal(started + 2, resumedAt);
    }

    [Theory]
    [InlineData("other loopback port", true)]
    [InlineData("localhost, other port", true)]
    [InlineData("private address", true)]
    [InlineData("same host and port", false)]
    public void A_redirect_to_another_local_service_is_refused(string where, bool refused)
    {
        _server.Text("/feed.json", "[]");
        var origin = new Uri(_server.BaseUrl);
        // The neighbouring port only has to differ from the server's own; port 1 steps up to 2,
        // because stepping down would give 0.
        var location = where switch
        {
            "other loopback port" => $"http://127.0.0.1:{(origin.Port == 1 ? 2 : origin.Port - 1)}/admin",
            "localhost, other port" => $"http://localhost:{origin.Port + 1}/admin",
            "private address" => "http://10.0.0.1/admin",
            _ => _server.Url("/feed.json"),
        };
        _server.Serve("/moved", c => { c.Response.StatusCode = 302; c.Response.Headers.Location = location; return Task.CompletedTask; });
        var r = Done(Web.GetText(_server.Url("/moved")));
        // A redirect to the same host and port must still work, so the rule is about leaving the
        // starting service and not about loopback as such.
        Assert.Equal(refused, r.NetworkError);
        if (refused) Assert.Contains("refused", r.Error);
        else Assert.Equal("[]", r.Text);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("10.1.2.3", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.1.1", true)]
    [InlineData("169.254.169.254", true)]
    [InlineData("100.64.0.1", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("8.8.8.8", false)]
    [InlineData("::1", true)]
    [InlineData("fe80::1", true)]
    [InlineData("fd00::1", true)]
    [InlineData("::ffff:192.168.0.1", true)]
    [InlineData("2001:db8::1", false)]
    public void Local_addresses_are_told_from_public_ones(string address, bool local)
        => Assert.Equal(local, WebService.IsLocal(System.Net.IPAddress.Parse(address)));

    [Fact]
    public void Without_a_decoder_an_image_download_fails_cleanly()
    {
        // Takes away the decoder set in InitializeAsync; the download itself still succeeds, so
        // the failure shows as an HTTP error.
        Web.Decoder = null;
        _server.Bytes("/icon.png", LoopbackServer.Png(4, 4));
        var r = Done(Web.GetImage(_server.Url("/icon.png")));
        Assert.True(r.HttpError);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void Loopback_addresses_are_reachable_without_a_network_unless_the_app_forces_it_off()
    {
        Assert.True(Web.IsReachable(_server.Url("/feed")));
        _world.Runtime.App.NetworkReachable = false;
        Assert.False(Web.IsReachable(_server.Url("/feed")));
        // Clearing the override lifts the forced-off state set above. No server is started on port
        // 1, so the answer cannot depend on one listening there.
        _world.Runtime.App.NetworkOverride = null;
        Assert.True(Web.IsReachable("http://localhost:1/feed"));
    }

    /// <summary>
    /// Gives a test's iterator a component to run on, since routines are started from a component.
    /// </summary>
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Has to be set while the scene is being loaded, because OnSceneStart passes it on without
        /// a null check.
        /// </summary>
        public IEnumerator<object?>? Body;

        protected internal override void OnSceneStart() => StartRoutine(Body!);
    }
}
