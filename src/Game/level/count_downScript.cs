using System.Collections;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Time;
using CityCab.Engine.Ui;

namespace CityCab.Game.Level;

/// <summary>The start countdown: "3", "2", "1", "go" one second apart, then the HUD and the car are released.</summary>
public sealed class count_downScript : Component
{
    public static count_downScript? Static;

    internal static void ResetStatics() => Static = null;

    // A destroyed instance must not stay reachable; a newer one that already took the field keeps it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Static, this)) Static = null;
    }

    public Entity[] AI_cars = [];
    public Entity? Number;

    protected override void OnSceneStart()
    {
        Static = this;
        StartRoutine(change_sprite());
    }

    public IEnumerator change_sprite()
    {
        yield return Wait.Seconds(1f);
        SetFrame("2");
        yield return Wait.Seconds(1f);
        SetFrame("1");
        yield return Wait.Seconds(1f);
        SetFrame("go");
        yield return Wait.Seconds(1f);
        Entity.SetActive(false);
        var level = GamePlayScript.Static!;
        level.ColorChangeToOne();
        level.Player!.GetComponent<Rigidbody>()!.IsKinematic = false;
    }

    private void SetFrame(string frame)
    {
        var sprite = Number!.GetComponent<UiSprite>()!;
        sprite.SetSprite(sprite.Collection.GetSpriteIdByName(frame));
    }
}
