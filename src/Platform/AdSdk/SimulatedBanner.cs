using System.Numerics;
using CityCab.Engine;

namespace CityCab.Platform.AdSdk;

/// <summary>A thin strip along the edge it was asked for, visible once loaded unless hidden.</summary>
internal sealed class SimulatedBanner(SimulatedAdSdk sdk, string unitId, AdPosition position) : SimulatedAd(sdk, unitId), IBannerView
{
    private Entity? _strip;
    private bool _hidden;

    public void Show()
    {
        _hidden = false;
        _strip?.SetActive(true);
    }

    public void Hide()
    {
        _hidden = true;
        _strip?.SetActive(false);
    }

    protected override void Filled()
    {
        _strip ??= BuildStrip();
        _strip.SetActive(!_hidden);
    }

    protected override void Gone()
    {
        if (_strip is not null) Sdk.Runtime.DestroyImmediate(_strip);
        _strip = null;
    }

    private Entity BuildStrip()
    {
        var rt = Sdk.Runtime;
        var root = new Entity(rt, "AdBanner");
        rt.DontDestroyOnLoad(root);
        root.AddComponent<UiCanvas>().SortOrder = 90;
        var strip = new Entity(rt, "Banner", root);
        // The screen is 5 units tall: the strip's 0.4 units lie against the top or the bottom edge.
        strip.Transform.LocalPosition = new Vector3(0, position == AdPosition.Top ? 2.3f : -2.3f, 0);
        var b = strip.AddComponent<UiButton>();
        b.Size = new Vector2(rt.Ui.HalfWidth * 2f, 0.4f);
        b.Color = AdCard.Accent;
        // A tap leaves for the advertiser's page; the simulation opens nothing.
        b.Clicked += () =>
        {
            RaiseOpening();
            RaiseLeaving();
            RaiseClosed();
        };
        var s = strip.AddComponent<UiSprite>();
        s.Size = b.Size;
        s.Collection = new SpriteSheet("ad-banner", new SpriteFrame("banner", AdCard.Accent, SpriteShape.Rect, Text: "Test banner · " + UnitId, Accent: AdCard.Ink));
        return root;
    }
}
