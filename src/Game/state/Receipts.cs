using CityCab.Engine;

namespace CityCab.Game.State;

/// <summary>
/// The run's till roll: every receipt the wallet makes is raised here, so the HUD shows each movement as it
/// happens (a withdrawal and a delivery in one frame are two messages, not one sum).
/// </summary>
public sealed class Receipts
{
    public static Receipts For(Runtime runtime) => runtime.Services.Get(static _ => new Receipts());

    public event Action<Receipt>? Issued;

    public void Issue(Receipt receipt) => Issued?.Invoke(receipt);
}
