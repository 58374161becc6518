/*
 * Checks when RatePlugin lets its popup appear and what each answer does, with counters kept in
 * the runtime's preferences and a fresh TestWorld for each test.
 */
using CityCab.Engine;
using CityCab.Engine.Ui;
using CityCab.Platform.RatingPlugin;
using CityCab.Tests.Support;

namespace CityCab.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class RatePluginTests : IDisposable
{
    private readonly TestWorld _world = new();

    public RatePluginTests()
    {
        GameStatics.ResetAll();
        _world.Load(_ => { });
    }

    public void Dispose() => _world.Dispose();

    private Runtime Rt => _world.Runtime;
    /// <summary>
    /// Looked up on each use, so the tests also depend on For returning the same state for one
    /// runtime: a callback set through one access must fire through a later one.
    /// </summary>
    private RatePlugin Plugin => RatePlugin.For(Rt);

    [Fact]
    public void Starts_alone_never_bring_the_popup_and_it_shows_once_a_run_after_a_success()
    {
        // Ten starts are counted and stored, yet the popup needs a success as well.
        for (int i = 0; i < 10; i++) Plugin.CountEvent();
        Assert.False(Plugin.ShowIfAllowed());
        Assert.Equal(10, Rt.Prefs.GetInt(RatePlugin.StartsKey));

        Plugin.CountSuccess();
        Assert.True(Plugin.ShowIfAllowed());
        Assert.NotNull(Rt.Find(RatePlugin.PopupName));
        Assert.False(Plugin.ShowIfAllowed());

        Plugin.Answer(1);
        Assert.Null(Rt.Find(RatePlugin.PopupName));
        // A further success after the answer must not bring it back within the same run.
        Plugin.CountSuccess();
        Assert.False(Plugin.ShowIfAllowed());
    }

    [Theory]
    [InlineData("RateNow", true)]
    [InlineData("RateNever", false)]
    public void Rating_or_never_ends_the_asking_and_only_rating_opens_the_store(string button, bool opensStore)
    {
        int shown = 0, answered = 0;
        Plugin.Showing = () => shown++;
        Plugin.Answered = () => answered++;
        Plugin.CountSuccess();
        Plugin.ShowIfAllowed();
        // Goes through the real button, so its wiring to the answer is tested too. Both buttons
        // set the done flag.
        Rt.Find(button)!.GetComponent<UiButton>()!.Tap();

        Assert.Equal((1, 1), (shown, answered));
        Assert.Equal(opensStore ? ["market://details?id=" + Rt.App.PackageId] : [], Rt.App.OpenedUrls);
        Assert.Equal(1, Rt.Prefs.GetInt(RatePlugin.DoneKey));
    }
}
