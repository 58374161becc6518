using CityCab.Engine.Objects;

namespace CityCab.Engine.Ui;

/// <summary>
/// Marks the root of a window (popup, dialog, panel). While any window is open the pointer stays free and
/// visible; the topmost modal window alone takes key shortcuts, so one key never acts on two windows.
/// </summary>
public sealed class UiWindow : Component
{
    /// <summary>False for a panel that frees the pointer but leaves the keys to the screen behind it (an offer at a stop).</summary>
    public bool Modal { get; set; } = true;

    /// <summary>
    /// True for a window that stands in front of the whole game (an ad card): while it is open no key, pad
    /// button or stick reaches anything, and a key held through it acts only once pressed again after it.
    /// </summary>
    public bool TakesEveryKey { get; set; }

    /// <summary>True for a window that reads the arrow keys itself (rows of settings, a map to move): Tab alone moves its focus.</summary>
    public bool OwnArrows { get; set; }
}
