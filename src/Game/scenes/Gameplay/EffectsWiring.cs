using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Audio;
using CityCab.Engine.Objects;
using CityCab.Engine.Particles;
using CityCab.Engine.Rendering;
using CityCab.Engine.Ui;
using CityCab.Game.Level;
using CityCab.Game.Menus;
using CityCab.Game.Scenes.City.Places;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.Gameplay;

/// <summary>
/// The decoration of a gameplay scene that needs its player's car, camera or HUD: the taxi's flashing roof
/// sign, exhaust, dust, sparks, squeal, dents and tyre marks, the city's hum by the hour, the showroom price bars facing the car camera, the fare's coin burst, the hint
/// arrow over the horn and the drone circling the taxi. (The city's places carry their own.)
/// </summary>
internal static class EffectsWiring
{
    public static void Wire(Runtime rt, GameplayScene.Parts parts)
    {
        var layout = parts.Layout;
        var car = parts.Car.Root;
        TaxiEffects.BlinkRoofSign(car);
        CarFeel(rt, car);
        var ambience = parts.Controller.AddComponent<CityAmbience>();
        ambience.Clock = parts.Controller.GetComponent<TimeOfDay>();
        ambience.Car = parts.Car.Controller;
        ambience.Hum = LevelWiring.Sound(parts.Controller, "city");
        ambience.Hum.Loop = true;
        car.AddComponent<CollisionScript>();
        var view = parts.Camera.GetComponent<Camera>()!;
        foreach (var stand in layout.ShowroomStands) stand.FindChild(ShowroomStandPlace.PriceBar)!.AddComponent<billboardBar>().m_Camera = view;

        parts.Jobs.DropOffCompleted += () => FareBurst(rt, car.Transform.Position);
        HornHint(rt, parts.Hud.InfoBoxPick, rt.Ui.HalfWidth);
        HornHint(rt, parts.Hud.InfoBoxDrop, rt.Ui.HalfWidth);
        Drone(rt, car, parts.Controller);
    }

    /// <summary>
    /// Exhaust from the tail pipe, dust behind the rear axle and the tyres' squeal and marks in a skid, and sparks,
    /// a thump and a dent where the car hits.
    /// </summary>
    private static void CarFeel(Runtime rt, Entity car)
    {
        var feel = car.AddComponent<CarEffects>();
        feel.Exhaust = TaxiEffects.Exhaust(rt, car, "Exhaust");
        var dust = new Entity(rt, "SkidDust", car);
        dust.Transform.LocalPosition = new Vector3(0, -0.75f, -1.3f);
        feel.Dust = dust.AddComponent(new ParticleSystem
        {
            Capacity = 120, Rate = 60, Lifetime = 1.4f, Radius = 0.9f, MinSpeed = 0.4f, MaxSpeed = 1.4f, Spread = 70,
            Damping = 0.4f, Gravity = new Vector3(0, 0.3f, 0), StartSize = 0.5f, EndSize = 2.2f,
            StartColor = new Color(0.78f, 0.74f, 0.66f, 0.6f), EndColor = new Color(0.7f, 0.68f, 0.64f, 0f),
        });
        var thump = new Entity(rt, "Thump", car).AddComponent<AudioSource>();
        thump.Clip = "thump";
        feel.Thump = thump;
        var squeal = new Entity(rt, "Squeal", car).AddComponent<AudioSource>();
        squeal.Clip = "squeal";
        squeal.Loop = true;
        feel.Squeal = squeal;
        feel.Dents = car.AddComponent<CarDents>();
        // Marks lie in the world, not on the car: they stay where the skid was.
        car.AddComponent<TyreMarks>().Marks = new Entity(rt, "TyreMarks").AddComponent(new GroundMarks { Capacity = 600, FadeSeconds = 25f });
        feel.Sparks = new Entity(rt, "Sparks", car).AddComponent(new ParticleSystem
        {
            Capacity = 64, Lifetime = 0.45f, Direction = Vector3.UnitZ, Spread = 75, MinSpeed = 3f, MaxSpeed = 8f,
            Gravity = new Vector3(0, -14f, 0), StartSize = 0.14f, EndSize = 0.04f,
            StartColor = Color.Hex(0xFFF0B0), EndColor = Color.Hex(0xFF6A00, 0f), SortingOrder = 10,
        });
    }

    /// <summary>A small shower of coins where the fare is paid; it clears itself away.</summary>
    private static void FareBurst(Runtime rt, Vector3 at)
    {
        var burst = new Entity(rt, "FareBurst");
        burst.Transform.Position = at + new Vector3(0, 1.2f, 0);
        burst.AddComponent(new ParticleSystem
        {
            Capacity = 40, Burst = 40, PlayOnStart = true, Lifetime = 0.6f, LifetimeSpread = 0.2f, Spread = 50,
            MinSpeed = 3f, MaxSpeed = 6f, Gravity = new Vector3(0, -12f, 0), StartSize = 0.3f, EndSize = 0.2f,
            StartColor = Color.Hex(0xFFD23F), EndColor = Color.Hex(0xF2A900, 0.4f), SortingOrder = 20,
        });
        burst.AddComponent<destroSelf>();
    }

    /// <summary>An arrow over the horn button, bouncing while the info box asks for the horn.</summary>
    private static void HornHint(Runtime rt, Entity infoBox, float halfWidth)
    {
        var hint = new Entity(rt, "HornHint", infoBox);
        hint.Transform.Position = new Vector3(halfWidth - 1.5f, 0.05f, 0);
        hint.Transform.EulerAngles = new Vector3(0, 0, 180);
        UiBuild.Face(hint, new Vector2(0.45f, 0.45f), new SpriteFrame("down", Color.Hex(0xF2C230), SpriteShape.None, "up", Accent: Color.Hex(0xF2C230)), depth: 6);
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
        lamp.Material = SceneKit.NewGlow("DroneLamp", Color.Hex(0xFFD27A));
        drone.AddComponent<Look_At>().gamePlayScript = controller;
    }

}
