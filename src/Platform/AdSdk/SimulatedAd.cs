namespace CityCab.Platform.AdSdk;

/// <summary>What the three simulated ad kinds share: the load through the network's rules and the deferred events.</summary>
internal abstract class SimulatedAd(SimulatedAdSdk sdk, string unitId)
{
    protected SimulatedAdSdk Sdk => sdk;
    protected bool Loaded { get; set; }
    protected bool Destroyed { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string UnitId => unitId;

    public void LoadAd(AdRequest request)
    {
        sdk.Host.After(sdk.Settings.Latency, () =>
        {
            if (Destroyed) return;
            var failure = sdk.LoadFailure(unitId);
            if (failure is not null)
            {
                OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(failure));
                return;
            }
            Loaded = true;
            Filled();
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Destroy()
    {
        Destroyed = true;
        Loaded = false;
        Gone();
    }

    /// <summary>Runs after a load has filled, before the loaded event.</summary>
    protected virtual void Filled() { }

    protected virtual void Gone() { }

    /// <summary>Delivers an event on a later frame.</summary>
    protected void Later(Action raise) => sdk.Host.After(0f, raise);

    protected void RaiseOpening() => Later(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    protected void RaiseClosed() => Later(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    protected void RaiseLeaving() => Later(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
