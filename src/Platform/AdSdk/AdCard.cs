using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using static CityCab.Engine.Ui.UiBuild;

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

    // Aligned labels start (or end) at their box's edge: these boxes end at the card's inner margin.
    private const float LabelWidth = 3.2f;
    // The centred lines have the room between the icon and the card's inner margin.
    private const float CentredWidth = 3.6f;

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
        var root = Canvas(rt, "AdOverlay", 100);
        rt.DontDestroyOnLoad(root);
        // In front of the whole game: no key reaches the scene under the card, from this very frame on.
        root.AddComponent<UiWindow>().TakesEveryKey = true;
        rt.Input.WithholdKeys();
        float halfWidth = rt.Ui.HalfWidth;

        var screen = new Vector2(halfWidth * 2f + 0.2f, 5.2f);
        var backdrop = Image(root, "Advertisement", Vector2.Zero, screen, new SpriteFrame("backdrop", Ink, SpriteShape.Rect)).Entity;
        // A button of its own, so the backdrop catches every tap meant for the game below without lighting up under the pointer.
        var body = Node(backdrop, "AdBody", Vector2.Zero).AddComponent<UiButton>();
        body.Size = screen;
        body.Clicked += clicked;

        var card = Panel(root, "AdCard", Vector2.Zero, new Vector2(6.6f, 3.6f), Fill, Border, 1);
        Label(card, "AdTag", new Vector2(-1.4f, 1.45f), LabelWidth, rewarded ? "Rewarded ad · test" : "Advertisement · test", 0.16f, Muted, TextAlign.Left, depth: 3);
        Image(card, "AdIcon", new Vector2(-1.85f, 0.05f), new Vector2(1.7f, 1.7f), new SpriteFrame("icon", Accent, SpriteShape.RoundedRect, "car", Accent: Ink, Border: Color.Hex(0xB8901C)), 2);
        Label(card, "AdTitle", new Vector2(1.0f, 0.75f), CentredWidth, "Night Shift Taxi", 0.32f, Text, bold: true, depth: 3);
        Label(card, "AdText", new Vector2(1.0f, 0.3f), CentredWidth, "A new city to drive after dark.", 0.17f, Muted, depth: 3);
        Label(card, "AdUnit", new Vector2(1.0f, -0.05f), CentredWidth, "Test unit " + unitId, 0.13f, Muted, depth: 3);
        Button(card, "AdInstall", new Vector2(1.0f, -0.85f), new Vector2(2.3f, 0.6f), new SpriteFrame("install", Accent, SpriteShape.RoundedRect, "play", "Install", Ink, Color.Hex(0xB8901C)), 2)
            .Clicked += clicked;

        var ad = root.AddComponent<AdCard>();
        ad._rewarded = rewarded;
        ad._wait = rewarded ? sdk.Settings.RewardDelay : sdk.Settings.CloseDelay;
        ad._reward = reward;
        ad._closed = closed;
        ad._timer = Label(card, "AdTimer", new Vector2(1.4f, 1.45f), LabelWidth, "", 0.18f, Accent, TextAlign.Right, bold: true, depth: 3);

        var closeButton = Button(root, "AdClose", Vector2.Zero, new Vector2(0.62f, 0.62f), new SpriteFrame("close", Text, SpriteShape.Circle, "close", Accent: Ink, Border: Border), 3);
        closeButton.Clicked += ad.Close;
        ad._close = closeButton.Entity.Anchored(Anchor.TopRight, new Vector2(-0.45f, -0.45f));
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
}
