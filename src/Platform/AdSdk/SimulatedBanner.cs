using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Ui;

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
        var root = UiBuild.Canvas(rt, "AdBanner", 90);
        rt.DontDestroyOnLoad(root);
        // The strip's 0.4 units lie against the top or the bottom edge.
        var b = UiBuild.Button(root, "Banner", Vector2.Zero, new Vector2(rt.Ui.HalfWidth * 2f, 0.4f),
            new SpriteFrame("banner", AdCard.Accent, SpriteShape.Rect, Text: "Test banner · " + UnitId, Accent: AdCard.Ink), 0);
        b.Entity.Anchored(position == AdPosition.Top ? Anchor.Top : Anchor.Bottom, new Vector2(0, position == AdPosition.Top ? -0.2f : 0.2f));
        // A tap leaves for the advertiser's page; the simulation opens nothing.
        b.Clicked += () =>
        {
            RaiseOpening();
            RaiseLeaving();
            RaiseClosed();
        };
        return root;
    }
}
