using CityCab.Engine;
using CityCab.Platform.RatingPlugin;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class RatePluginTests : IDisposable
{
    private readonly TestWorld _world = new();
    private DateTime _now = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    public RatePluginTests()
    {
        GameStatics.ResetAll();
        _world.Load(_ => { });
        Plugin.Clock = () => _now;
    }

    public void Dispose() => _world.Dispose();

    private Runtime Rt => _world.Runtime;
    private RatePlugin Plugin => RatePlugin.For(Rt);

    private void Starts(int n)
    {
        for (int i = 0; i < n; i++) Plugin.CountEvent();
    }

    [Fact]
    public void The_popup_waits_for_three_starts_and_then_shows_at_most_once_a_day()
    {
        Starts(2);
        Assert.False(Plugin.ShowIfAllowed());
        Starts(1);
        Assert.True(Plugin.ShowIfAllowed());
        Assert.NotNull(Rt.Find(RatePlugin.PopupName));
        Assert.False(Plugin.ShowIfAllowed());

        Plugin.Answer(1);
        Assert.Null(Rt.Find(RatePlugin.PopupName));
        _now = _now.AddHours(13);
        Assert.False(Plugin.ShowIfAllowed());
        _now = _now.AddHours(12);
        Assert.True(Plugin.ShowIfAllowed());
        Assert.Equal(3, Rt.Prefs.GetInt(RatePlugin.StartsKey));
    }

    [Theory]
    [InlineData("RateNow", true)]
    [InlineData("RateNever", false)]
    public void Rating_or_never_ends_the_asking_and_only_rating_opens_the_store(string button, bool opensStore)
    {
        int shown = 0, answered = 0;
        Plugin.Showing = () => shown++;
        Plugin.Answered = () => answered++;
        Starts(3);
        Plugin.ShowIfAllowed();
        Rt.Find(button)!.GetComponent<UiButton>()!.Tap();

        Assert.Equal((1, 1), (shown, answered));
        Assert.Equal(opensStore ? ["market://details?id=" + Rt.App.PackageId] : [], Rt.App.OpenedUrls);
        _now = _now.AddDays(3);
        Starts(5);
        Assert.False(Plugin.ShowIfAllowed());
    }
}
