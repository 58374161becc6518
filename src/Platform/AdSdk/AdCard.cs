using System.Numerics;
using CityCab.Engine;

namespace CityCab.Platform.AdSdk;

/// <summary>
/// The full-screen card of a simulated interstitial or rewarded ad, in the game's colours. It counts in real
/// time: an interstitial offers its close button after the close delay; a rewarded ad counts down, pays the
/// reward, then offers it. A tap on the card leaves for the advertiser (the simulation opens nothing).
/// </summary>
public sealed class AdCard : Component
{
    public static readonly Color Ink = Color.Hex(0x1B1F2A);
    public static readonly Color Accent = Color.Hex(0xF2C230);
    private static readonly Color Fill = Color.Hex(0x262C3B);
    private static readonly Color Border = Color.Hex(0x3C4560);
    private static readonly Color Text = Color.Hex(0xF4F1E8);
    private static readonly Color Muted = Color.Hex(0xA9B0C2);

    private float _elapsed;
    private float _wait;
    private int _shownSeconds = -1;
    private bool _rewarded;
    private bool _closable;
    private Action? _reward;
    private Action? _closed;
    private UiLabel? _timer;
    private Entity? _close;

    public bool Closable => _closable;

    internal static Entity Show(SimulatedAdSdk sdk, string unitId, bool rewarded, Action clicked, Action? reward, Action closed)
    {
        var rt = sdk.Runtime;
        var root = new Entity(rt, "AdOverlay");
        rt.DontDestroyOnLoad(root);
        root.AddComponent<UiCanvas>().SortOrder = 100;
        // In front of the whole game: no key reaches the scene under the card, from this very frame on.
        root.AddComponent<UiWindow>().TakesEveryKey = true;
        rt.Input.WithholdKeys();
        float halfWidth = rt.Ui.HalfWidth;

        var backdrop = new Entity(rt, "Advertisement", root);
        var screen = new Vector2(halfWidth * 2f + 0.2f, 5.2f);
        Sprite(backdrop, screen, new SpriteFrame("backdrop", Ink, SpriteShape.Rect), 0);
        // A button of its own, so the backdrop catches every tap meant for the game below without lighting up under the pointer.
        var body = new Entity(rt, "AdBody", backdrop).AddComponent<UiButton>();
        body.Size = screen;
        body.Clicked += clicked;

        var card = Child(rt, root, "AdCard", 0, 0);
        Sprite(card, new Vector2(6.6f, 3.6f), new SpriteFrame("card", Fill, Border: Border), 1);
        // Aligned labels start (or end) at their box's edge: these boxes end at the card's inner margin.
        Label(rt, card, "AdTag", -1.4f, 1.45f, rewarded ? "Rewarded ad · test" : "Advertisement · test", 0.16f, Muted, TextAlign.Left);
        var icon = Child(rt, card, "AdIcon", -1.85f, 0.05f);
        Sprite(icon, new Vector2(1.7f, 1.7f), new SpriteFrame("icon", Accent, SpriteShape.RoundedRect, "car", Accent: Ink, Border: Color.Hex(0xB8901C)), 2);
        Label(rt, card, "AdTitle", 1.0f, 0.75f, "Night Shift Taxi", 0.32f, Text, TextAlign.Center, bold: true);
        Label(rt, card, "AdText", 1.0f, 0.3f, "A new city to drive after dark.", 0.17f, Muted, TextAlign.Center);
        Label(rt, card, "AdUnit", 1.0f, -0.05f, "Test unit " + unitId, 0.13f, Muted, TextAlign.Center);
        var install = Child(rt, card, "AdInstall", 1.0f, -0.85f);
        var installButton = install.AddComponent<UiButton>();
        installButton.Size = new Vector2(2.3f, 0.6f);
        installButton.Depth = 2;
        installButton.Clicked += clicked;
        Sprite(install, installButton.Size, new SpriteFrame("install", Accent, SpriteShape.RoundedRect, "play", "Install", Ink, Color.Hex(0xB8901C)), 2);

        var ad = root.AddComponent<AdCard>();
        ad._rewarded = rewarded;
        ad._wait = rewarded ? sdk.Settings.RewardDelay : sdk.Settings.CloseDelay;
        ad._reward = reward;
        ad._closed = closed;
        ad._timer = Label(rt, card, "AdTimer", 1.4f, 1.45f, "", 0.18f, Accent, TextAlign.Right, bold: true);

        ad._close = Child(rt, root, "AdClose", halfWidth - 0.45f, 2.05f);
        var closeButton = ad._close.AddComponent<UiButton>();
        closeButton.Size = new Vector2(0.62f, 0.62f);
        closeButton.Depth = 3;
        closeButton.Clicked += ad.Close;
        Sprite(ad._close, closeButton.Size, new SpriteFrame("close", Text, SpriteShape.Circle, "close", Accent: Ink, Border: Border), 3);
        ad._close.SetActive(false);
        ad.ShowTimer();
        return root;
    }

    protected override void OnFrame()
    {
        if (_closable) return;
        _elapsed += Runtime.Time.UnscaledDeltaTime;
        if (_elapsed + 1e-4f < _wait)
        {
            ShowTimer();
            return;
        }
        _closable = true;
        if (_rewarded)
        {
            _timer!.Text = "Reward earned";
            _reward?.Invoke();
        }
        else
        {
            _timer!.Text = "";
        }
        _close!.SetActive(true);
    }

    private void ShowTimer()
    {
        int seconds = (int)MathF.Ceiling(_wait - _elapsed - 1e-4f);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _timer!.Text = (_rewarded ? "Reward in " : "Close in ") + seconds;
    }

    private void Close()
    {
        if (!_closable || Entity.IsDestroyed) return;
        Runtime.DestroyImmediate(Entity);
        _closed?.Invoke();
    }

    private static Entity Child(Runtime rt, Entity parent, string name, float x, float y)
    {
        var e = new Entity(rt, name, parent);
        e.Transform.LocalPosition = new Vector3(x, y, 0);
        return e;
    }

    private static void Sprite(Entity e, Vector2 size, SpriteFrame frame, int depth)
    {
        var s = e.AddComponent<UiSprite>();
        s.Size = size;
        s.Depth = depth;
        s.Collection = new SpriteSheet(e.Name, frame);
    }

    private static UiLabel Label(Runtime rt, Entity parent, string name, float x, float y, string text, float size, Color color, TextAlign align, bool bold = false)
    {
        var label = Child(rt, parent, name, x, y).AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.Bold = bold;
        label.Size = new Vector2(3.2f, size * 1.4f);
        label.Depth = 3;
        return label;
    }
}
