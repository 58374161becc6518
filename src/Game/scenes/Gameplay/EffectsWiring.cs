using System.Numerics;
using CityCab.Engine;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.World;
using CityCab.Platform.AiDriver;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// The decoration of a gameplay scene: the taxi's flashing roof sign, dust and sparks, the service
/// station's alternating beacons, the showroom cars turning on their podiums under their price bars, the
/// fare's coin burst, the hint arrow over the horn, the drone circling the taxi and level 1's pop-up tag.
/// </summary>
internal static class EffectsWiring
{
    public static void Wire(Runtime rt, GameplayScene.Parts parts, bool freeMode)
    {
        var layout = parts.Layout;
        var car = parts.Car.Root;
        TaxiEffects.BlinkRoofSign(car);
        CarFeel(rt, car);
        car.AddComponent<CollisionScript>();
        foreach (var e in rt.Scenes.TargetScene.Entities)
            if (e.GetComponent<AiCarDriver>() is not null) e.AddComponent<CollisionScript>();
        foreach (var point in layout.DropPoints) point.AddComponent<DeliveryPointScript>();

        if (layout.ServiceStation is { } station) Beacons(rt, station);
        var view = parts.Camera.GetComponent<Camera>()!;
        foreach (var stand in layout.ShowroomStands) OnShow(rt, stand, view);

        parts.Jobs.DropOffCompleted += () => FareBurst(rt, car.Transform.Position);
        HornHint(rt, parts.Hud.InfoBoxPick, rt.Ui.HalfWidth);
        HornHint(rt, parts.Hud.InfoBoxDrop, rt.Ui.HalfWidth);
        Drone(rt, car, parts.Controller);
        if (!freeMode && layout.CheckPoints.Count > 0) PopUpTag(rt, layout.CheckPoints[0]);
    }

    /// <summary>Dust behind the rear axle and sparks struck where the car hits.</summary>
    private static void CarFeel(Runtime rt, Entity car)
    {
        var feel = car.AddComponent<CarEffects>();
        var dust = new Entity(rt, "SkidDust", car);
        dust.Transform.LocalPosition = new Vector3(0, -0.75f, -1.3f);
        feel.dust = dust.AddComponent<ParticleSystem>();
        feel.dust.Capacity = 120;
        feel.dust.Rate = 60;
        feel.dust.Lifetime = 1.4f;
        feel.dust.Radius = 0.9f;
        feel.dust.MinSpeed = 0.4f;
        feel.dust.MaxSpeed = 1.4f;
        feel.dust.Spread = 70;
        feel.dust.Damping = 0.4f;
        feel.dust.Gravity = new Vector3(0, 0.3f, 0);
        feel.dust.StartSize = 0.5f;
        feel.dust.EndSize = 2.2f;
        feel.dust.StartColor = new Color(0.78f, 0.74f, 0.66f, 0.6f);
        feel.dust.EndColor = new Color(0.7f, 0.68f, 0.64f, 0f);

        var sparks = new Entity(rt, "Sparks", car).AddComponent<ParticleSystem>();
        sparks.Capacity = 64;
        sparks.Lifetime = 0.45f;
        sparks.Direction = Vector3.UnitZ;
        sparks.Spread = 75;
        sparks.MinSpeed = 3f;
        sparks.MaxSpeed = 8f;
        sparks.Gravity = new Vector3(0, -14f, 0);
        sparks.StartSize = 0.14f;
        sparks.EndSize = 0.04f;
        sparks.StartColor = Color.Hex(0xFFF0B0);
        sparks.EndColor = Color.Hex(0xFF6A00, 0f);
        sparks.SortingOrder = 10;
        feel.sparks = sparks;
    }

    /// <summary>Two beacons at the ends of the service station's sign, taking turns.</summary>
    private static void Beacons(Runtime rt, Entity station)
    {
        var beacons = new Entity(rt, "Beacons", station);
        beacons.Transform.LocalPosition = new Vector3(0, 4.8f, -3.85f);
        var alternate = beacons.AddComponent<lightScript>();
        alternate.lights = [Beacon(rt, beacons, "BeaconLeft", -4.5f, 0xFF4A3D), Beacon(rt, beacons, "BeaconRight", 4.5f, 0xFFB020)];
    }

    private static Entity Beacon(Runtime rt, Entity parent, string name, float x, uint rgb)
    {
        var lamp = new Entity(rt, name, parent);
        lamp.Transform.LocalPosition = new Vector3(x, 0, 0);
        var r = lamp.AddComponent<MeshRenderer>();
        r.Shape = Primitive.Sphere;
        r.Size = new Vector3(0.7f, 0.7f, 0.7f);
        r.Material = Glowing(new Material(name, Color.Hex(rgb)));
        return lamp;
    }

    /// <summary>The display car turns on its podium with its wheels going round; a price bar over it faces the player's view.</summary>
    private static void OnShow(Runtime rt, Entity stand, Camera view)
    {
        var display = stand.Transform.Children.FirstOrDefault(t => t.Entity.Name.StartsWith("DisplayCar", StringComparison.Ordinal))?.Entity;
        if (display is null) return;
        var turn = display.AddComponent<LoopRotate>();
        turn.movement = moveType.y_rotatorP;
        turn.speed = 25f;
        TaxiEffects.SpinWheels(display, 180f);

        var bar = new Entity(rt, "PriceBar", stand);
        bar.Transform.LocalPosition = new Vector3(0, 3.3f, -2.5f);
        var face = bar.AddComponent<MeshRenderer>();
        face.Size = new Vector3(2.6f, 0.5f, 0.06f);
        face.Material = Glowing(new Material("PriceBar", Color.Hex(0xF2C230)));
        var edge = new Entity(rt, "PriceBarEdge", bar).AddComponent<MeshRenderer>();
        edge.Size = new Vector3(2.8f, 0.66f, 0.04f);
        edge.Offset = new Vector3(0, 0, 0.03f);
        edge.Material = new Material("PriceBarEdge", Color.Hex(0x1B1F2A));
        bar.AddComponent<billboardBar>().m_Camera = view;
    }

    /// <summary>A small shower of coins where the fare is paid; it clears itself away.</summary>
    private static void FareBurst(Runtime rt, Vector3 at)
    {
        var burst = new Entity(rt, "FareBurst");
        burst.Transform.Position = at + new Vector3(0, 1.2f, 0);
        var coins = burst.AddComponent<ParticleSystem>();
        coins.Capacity = 40;
        coins.Burst = 40;
        coins.PlayOnStart = true;
        coins.Lifetime = 0.6f;
        coins.LifetimeSpread = 0.2f;
        coins.Spread = 50;
        coins.MinSpeed = 3f;
        coins.MaxSpeed = 6f;
        coins.Gravity = new Vector3(0, -12f, 0);
        coins.StartSize = 0.3f;
        coins.EndSize = 0.2f;
        coins.StartColor = Color.Hex(0xFFD23F);
        coins.EndColor = Color.Hex(0xF2A900, 0.4f);
        coins.SortingOrder = 20;
        burst.AddComponent<destroSelf>();
    }

    /// <summary>An arrow over the horn button, bouncing while the info box asks for the horn.</summary>
    private static void HornHint(Runtime rt, Entity infoBox, float halfWidth)
    {
        var hint = new Entity(rt, "HornHint", infoBox);
        hint.Transform.Position = new Vector3(halfWidth - 1.5f, 0.05f, 0);
        hint.Transform.EulerAngles = new Vector3(0, 0, 180);
        var arrow = hint.AddComponent<UiSprite>();
        arrow.Collection = new SpriteCollection("HornHint", new SpriteFrame("down", Color.Hex(0xF2C230), SpriteShape.None, "up", Accent: Color.Hex(0xF2C230)));
        arrow.Size = new Vector2(0.45f, 0.45f);
        arrow.Depth = 6;
        hint.AddComponent<DownArrowEffect>();
    }

    /// <summary>A little camera drone that keeps circling the taxi, always facing it.</summary>
    private static void Drone(Runtime rt, Entity car, Entity controller)
    {
        var drone = new Entity(rt, "Drone", car);
        drone.Transform.LocalPosition = new Vector3(6f, 3.5f, 0);
        drone.AddComponent<RenderGroup>();
        var body = new Entity(rt, "DroneBody", drone).AddComponent<MeshRenderer>();
        body.Size = new Vector3(0.5f, 0.18f, 0.5f);
        body.Material = new Material("Drone", Color.Hex(0x2A2F3A));
        for (int i = 0; i < 4; i++)
        {
            var rotor = new Entity(rt, "Rotor", drone);
            rotor.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.38f : 0.38f, 0.1f, i < 2 ? -0.38f : 0.38f);
            var disc = rotor.AddComponent<MeshRenderer>();
            disc.Shape = Primitive.Cylinder;
            disc.Size = new Vector3(0.34f, 0.03f, 0.34f);
            disc.Material = new Material("Rotor", Color.Hex(0x9AA3B5));
        }
        var lamp = new Entity(rt, "DroneLamp", drone).AddComponent<MeshRenderer>();
        lamp.Size = new Vector3(0.1f, 0.1f, 0.1f);
        lamp.Offset = new Vector3(0, -0.12f, 0.22f);
        lamp.Material = Glowing(new Material("DroneLamp", Color.Hex(0xFFD27A)));
        drone.AddComponent<Look_At>().gamePlayScript = controller;
    }

    /// <summary>Level 1's tag over the first checkpoint: it waits at zero size for a flag the game never raises.</summary>
    private static void PopUpTag(Runtime rt, Entity checkPoint)
    {
        var tag = new Entity(rt, "LevelTag", checkPoint);
        tag.Transform.LocalPosition = new Vector3(0, 4f, 0);
        tag.Transform.LocalScale = Vector3.Zero;
        var r = tag.AddComponent<MeshRenderer>();
        r.Size = new Vector3(1.6f, 0.8f, 0.1f);
        r.Material = Glowing(new Material("LevelTag", Color.Hex(0x3DDC84)));
        tag.AddComponent<tagScript>();
    }

    private static Material Glowing(Material m)
    {
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }
}
