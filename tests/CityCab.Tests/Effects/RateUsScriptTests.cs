/*
 * Asks for the rating popup on a running level and checks that it stops game time, and that either
 * answer closes it, hides the two blocking colliders and starts time again. The stored preference
 * ends at 1 for the rate answer and 0 for the refusal.
 */
using CityCab.Game.State;
using CityCab.Tests.Level;
using CityCab.Tests.Support;

namespace CityCab.Tests.Effects;

[Collection(GameStaticsCollection.Name)]
public sealed class RateUsScriptTests
{
    public RateUsScriptTests() => GameStatics.ResetAll();

    [Theory]
    [InlineData("BtnNo")]
    [InlineData("BtnRateUs")]
    public void The_rate_us_popup_freezes_the_level_and_closing_it_takes_the_blockers_away_and_lets_it_run(string answer)
    {
        using var s = LevelScene.Start();
        s.Frames(1);
        // Switched on by hand, so that closing the popup has something to hide.
        s.Hud.ImageCollider1.SetActive(true);
        s.Hud.ImageCollider2.SetActive(true);

        for (int i = 0; i < 3; i++) s.Level.CheckForRateUs();
        Assert.True(s.Shown(5));
        Assert.Equal(0f, s.Runtime.Time.Scale);

        if (answer == "BtnNo") s.Level.BtnNo(); else s.Level.BtnRateUs();

        Assert.False(s.Shown(5));
        Assert.False(s.Hud.ImageCollider1.ActiveSelf);
        Assert.False(s.Hud.ImageCollider2.ActiveSelf);
        Assert.Equal(1f, s.Runtime.Time.Scale);
        Assert.Equal(answer == "BtnRateUs" ? 1 : 0, _PlayerPrefs.GetRateUs());
    }
}
