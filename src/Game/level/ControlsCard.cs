using CityCab.Engine;

namespace CityCab.Game.Level;

/// <summary>
/// The card of controls over the first level of a first start: it shows when the level starts if it is
/// due, and any key, pad button or click puts it away for good.
/// </summary>
public sealed class ControlsCard : Component
{
    /// <summary>Marks, in the data folder, that the card has been seen.</summary>
    public const string SeenFile = "controls-card-seen";

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public Entity? Card { get; set; }

    private bool _shownThisFrame;

    public bool Showing => Card is { ActiveSelf: true };

    /// <summary>Whether the card is still due: it has not been dismissed in this data folder.</summary>
    public bool Due => !File.Exists(SeenPath);

    private string SeenPath => Path.Combine(Runtime.Options.DataDirectory, SeenFile);

    protected override void OnSceneStart()
    {
        if (Card is null || !Due) return;
        Card.SetActive(true);
        _shownThisFrame = true;
    }

    protected override void OnFrame()
    {
        if (!Showing) return;
        // A press that opened the level must not close the card in the same frame.
        if (_shownThisFrame)
        {
            _shownThisFrame = false;
            return;
        }
        if (AnyPress(Runtime.Input)) Dismiss();
    }

    public void Dismiss()
    {
        Card?.SetActive(false);
        try
        {
            Directory.CreateDirectory(Runtime.Options.DataDirectory);
            File.WriteAllText(SeenPath, "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Info($"The controls card could not be marked as seen: {ex.Message}");
        }
    }

    private static bool AnyPress(InputState input)
    {
        if (input.PointerPressed) return true;
        for (int i = 1; i < Keys.Length; i++)
            if (input.Pressed(Keys[i])) return true;
        for (int i = 0; i < PadButtons.Length; i++)
            if (input.ButtonPressed(PadButtons[i])) return true;
        return false;
    }
}
