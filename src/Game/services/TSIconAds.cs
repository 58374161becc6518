/*
 * Fills one icon slot from the shared ad manager's record at indexOfAd. Activation starts a
 * routine that waits, checks the manager and then the record, and starts itself again while either
 * is not ready. ShowAdIcon then puts the sprite on the image, binds the tap and sets showingAd,
 * which keeps later activations from polling; a tap is passed on to the record.
 */
using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Time;
using CityCab.Engine.Ui;

namespace CityCab.Game.Services;

/// <summary>One icon slot of the more-games panel: it polls the manager until its record's icon is ready, then shows it.</summary>
public sealed class TSIconAds : Component
{
    public int indexOfAd;
    public bool showingAd;

    private bool _activatedOnce;
    private bool _tapBound;

    protected override void OnActivate()
    {
        // Hides the slot on the first activation only, so an icon already up stays up when the
        // panel reopens.
        if (!_activatedOnce)
        {
            _activatedOnce = true;
            SetShown(false);
        }
        // Closing the panel stops the polling; it starts again each time the slot is shown until its icon is up.
        if (!showingAd) StartRoutine(WaitForAdsToBeFetched());
    }

    public IEnumerator WaitForAdsToBeFetched()
    {
        var manager = ServerIconAD.serverAdInstance;
        if (manager is null) yield break;
        // The wait comes before the checks, so each retry pauses too.
        yield return Wait.Seconds(manager.waitTime);
        if (!manager.adsFetched)
        {
            StartRoutine(WaitForAdsToBeFetched());
            yield break;
        }
        // With 3 records, 0 to 2 pass; another index ends the polling, as does an inactive record
        // below.
        if (indexOfAd < 0 || indexOfAd >= manager.fetchedAds.Count) yield break;
        var ad = manager.fetchedAds[indexOfAd];
        if (!ad.active) yield break;
        if (!ad.ready)
        {
            StartRoutine(WaitForAdsToBeFetched());
            yield break;
        }
        ShowAdIcon();
    }

    public void ShowAdIcon()
    {
        var ad = Record();
        if (ad is null || !ad.ready)
        {
            StartRoutine(WaitForAdsToBeFetched());
            return;
        }
        if (Entity.GetComponent<UiImage>() is { } image) image.Sprite = ad.spriteRunTime;
        showingAd = true;
        // Subscribes once, since a second handler would make one tap call CallIcon twice.
        if (!_tapBound && Entity.GetComponent<UiButton>() is { } button)
        {
            button.Clicked += onclick;
            _tapBound = true;
        }
        SetShown(true);
    }

    public void onclick()
    {
        if (showingAd) Record()?.CallIcon();
    }

    private IconAd? Record()
    {
        var ads = ServerIconAD.serverAdInstance?.fetchedAds;
        return ads is not null && indexOfAd >= 0 && indexOfAd < ads.Count ? ads[indexOfAd] : null;
    }

    private void SetShown(bool shown)
    {
        if (Entity.GetComponent<UiImage>() is { } image) image.Enabled = shown;
        if (Entity.GetComponent<UiButton>() is { } button) button.Enabled = shown;
    }
}
