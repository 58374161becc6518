using System.Text.RegularExpressions;
using CityCab.FeedServer;

// Serves the sample more-games feed and its icons on loopback, for trying the cross-promotion panel locally.
// "{base}" in feed.json becomes this server's own address, so the icon links follow whatever port it runs on.
var builder = WebApplication.CreateSlimBuilder(args);
if (builder.Configuration["urls"] is null) builder.WebHost.UseUrls("http://127.0.0.1:5080");
var app = builder.Build();

var root = Path.Combine(AppContext.BaseDirectory, "feed");
var iconName = new Regex("^[a-z0-9-]{1,40}\\.png$", RegexOptions.CultureInvariant);

app.MapGet("/feed.json", (HttpRequest request) =>
{
    var feed = File.ReadAllText(Path.Combine(root, "feed.json"));
    return Results.Text(feed.Replace("{base}", $"{request.Scheme}://{request.Host}", StringComparison.Ordinal), "application/json");
});

app.MapGet("/icons/{name}", (string name) =>
{
    // Only plain icon file names: nothing outside the icons folder can be asked for.
    if (!iconName.IsMatch(name)) return Results.NotFound();
    var path = Path.Combine(root, "icons", name);
    return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
});

// A made-up feed of N records for measuring a hostile feed (tools/feed-memory): /large/1000.json.
app.MapGet("/large/{count:int}.json", (int count, HttpRequest request) =>
    count is < 0 or > LargeFeed.MaxRecords
        ? Results.NotFound()
        : Results.Text(LargeFeed.Feed($"{request.Scheme}://{request.Host}", count), "application/json"));
app.MapGet("/large/icon/{index:int}.png", (int index) => Results.Bytes(LargeFeed.IconBytes, "image/png"));

app.Run();
