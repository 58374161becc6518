using System.Collections;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Time;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Platform;

namespace CityCab.Game.World;

/// <summary>
/// Service station: charges the player on foot 100, covers the screen and sets the car down at the
/// station's spot mended; then rests for 30 s whether or not the player leaves.
/// </summary>
public sealed class serviceStation : Component
{
    private const float RestSeconds = 30f;

    public bool once;

    protected override void OnSceneStart() => once = false;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag != Tags.Human || once) return;
        if (!Wallet.For(Runtime).CanPay(Wallet.ServicePrice)) return;
        StartRoutine(Serve());
    }

    public void reset() => once = false;

    private IEnumerator Serve()
    {
        once = true;
        Invoke(nameof(reset), RestSeconds);

        Wallet.For(Runtime).Pay(MoneyReason.Service, Wallet.ServicePrice);

        var fade = fade_script.Static!;
        fade.tranparancy = 0f;
        fade.tranparancy1 = 1f;
        StartRoutine(fade.active());

        // The car is moved while the screen is covered.
        yield return Wait.Seconds(0.4f);
        Game_Controller.Static!.setValuesForStation();
        // Set down mended: the dents go with the fade.
        Runtime.Find(ObjectNames.PlayerCar)?.GetComponent<CarDents>()?.Mend();
    }
}
