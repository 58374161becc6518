namespace CityCab.Platform.AdSdk;

public enum AdSize { SmartBanner }

public enum AdPosition { Top, Bottom }

/// <summary>Arguments of a failure event.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The status handed to the initialisation callback.</summary>
public sealed record InitializationStatus(bool Ready);

/// <summary>What every kind of ad has: its unit, a load with its outcome, and the events around showing it.</summary>
public interface IAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;

    string UnitId { get; }
    void LoadAd(AdRequest request);
    void Show();
}

public interface IBannerView : IAd
{
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void Hide();
    void Destroy();
}

public interface IInterstitialAd : IAd
{
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    bool IsLoaded();
    void Destroy();
}

public interface IRewardedAd : IAd
{
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<EventArgs>? OnUserEarnedReward;

    bool IsLoaded();
}
