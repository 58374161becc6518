using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Engine.Rendering;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.City;

/// <summary>
/// The pavement's small things a car can knock over (lamp posts, street boxes, bins, signs), and the pool of
/// loose copies they fall as. A standing prop is static scenery with a slick face; its loose copy is the same
/// shape on a body of its own.
/// </summary>
internal static class StreetProps
{
    /// <summary>Loose copies of each kind: as many props of one kind as may lie knocked over at once.</summary>
    public const int LoosePerKind = 3;

    private readonly record struct PropInfo(Vector3 Size, float Mass, Primitive Shape);

    /// <summary>The collider's box (standing on the base), the loose mass and the shape of each kind.</summary>
    private static PropInfo InfoOf(StreetPropKind kind) => kind switch
    {
        StreetPropKind.StreetBox => new PropInfo(new Vector3(0.9f, 1.3f, 0.5f), 90f, Primitive.Box),
        StreetPropKind.Bin => new PropInfo(new Vector3(0.55f, 0.95f, 0.55f), 20f, Primitive.Cylinder),
        StreetPropKind.Sign => new PropInfo(new Vector3(0.12f, 2.6f, 0.12f), 12f, Primitive.Cylinder),
        _ => new PropInfo(new Vector3(0.25f, 6f, 0.25f), 60f, Primitive.Cylinder),
    };

    public static string NameOf(StreetPropKind kind) => kind switch
    {
        StreetPropKind.StreetBox => "StreetBox",
        StreetPropKind.Bin => "Bin",
        StreetPropKind.Sign => "Sign",
        _ => "StreetLight",
    };

    /// <summary>The pool under <paramref name="parent"/>, with <see cref="LoosePerKind"/> loose copies of every kind.</summary>
    public static LooseProps Pool(Entity parent, SceneKit kit)
    {
        var root = new Entity(parent.Runtime, "LooseProps", parent);
        var pool = root.AddComponent<LooseProps>();
        foreach (var kind in Enum.GetValues<StreetPropKind>())
        {
            var info = InfoOf(kind);
            for (int i = 0; i < LoosePerKind; i++)
            {
                var loose = new Entity(parent.Runtime, NameOf(kind), root);
                Shape(loose, kind, kit);
                var body = loose.AddComponent<Rigidbody>();
                body.Mass = info.Mass;
                body.CenterOfMass = new Vector3(0, info.Size.Y * 0.5f, 0);
                body.IsKinematic = true;
                // It falls and rolls on the ground, but the car that knocked it (or the next) drives through.
                body.CollidesWithBodies = false;
                var col = loose.AddComponent<BoxCollider>();
                col.Size = info.Size;
                col.Center = body.CenterOfMass;
                col.Friction = 0.6f;
                pool.Add(kind, loose);
            }
        }
        return pool;
    }

    /// <summary>A standing prop whose base is at <paramref name="at"/>, its front (+z) turned to <paramref name="yaw"/> degrees.</summary>
    public static Entity Place(Entity parent, LooseProps pool, SceneKit kit, StreetPropKind kind, Vector3 at, float yaw)
    {
        var info = InfoOf(kind);
        var e = SceneKit.Pivot(parent, NameOf(kind), at, yaw);
        Shape(e, kind, kit);
        var col = e.AddComponent<BoxCollider>();
        col.Size = info.Size;
        col.Center = new Vector3(0, info.Size.Y * 0.5f, 0);
        col.Friction = SceneKit.FaceFriction;
        var prop = e.AddComponent<StreetProp>();
        prop.Kind = kind;
        prop.Mass = info.Mass;
        prop.Height = info.Size.Y;
        prop.Pool = pool;
        return e;
    }

    private static void Shape(Entity e, StreetPropKind kind, SceneKit kit)
    {
        var info = InfoOf(kind);
        var s = info.Size;
        switch (kind)
        {
            case StreetPropKind.StreetBox:
                SceneKit.LocalVisual(e, "Cabinet", new Vector3(0, s.Y * 0.5f, 0), s, kit.Mat(CityPalette.StreetBox));
                SceneKit.LocalVisual(e, "Top", new Vector3(0, s.Y + 0.03f, 0), new Vector3(s.X + 0.06f, 0.06f, s.Z + 0.06f), kit.Mat(CityPalette.StreetBoxTop));
                break;
            case StreetPropKind.Bin:
                SceneKit.LocalVisual(e, "Can", new Vector3(0, s.Y * 0.47f, 0), s with { Y = s.Y * 0.94f }, kit.Mat(CityPalette.Bin), Primitive.Cylinder);
                SceneKit.LocalVisual(e, "Lid", new Vector3(0, s.Y * 0.97f, 0), new Vector3(s.X + 0.05f, s.Y * 0.06f, s.Z + 0.05f), kit.Mat(CityPalette.BinLid), Primitive.Cylinder);
                break;
            case StreetPropKind.Sign:
                SceneKit.LocalVisual(e, "Post", new Vector3(0, s.Y * 0.5f, 0), new Vector3(0.08f, s.Y, 0.08f), kit.Mat(CityPalette.Steel), Primitive.Cylinder);
                SceneKit.LocalVisual(e, "Plate", new Vector3(0, s.Y - 0.35f, 0.05f), new Vector3(0.62f, 0.62f, 0.04f), kit.Mat(CityPalette.SignPlate));
                SceneKit.LocalVisual(e, "Face", new Vector3(0, s.Y - 0.35f, 0.075f), new Vector3(0.36f, 0.36f, 0.02f), kit.Mat(CityPalette.SignFace));
                break;
            default:
                // The arm reaches forward over the road, the lamp hangs at its end.
                SceneKit.LocalVisual(e, "Pole", new Vector3(0, s.Y * 0.5f, 0), s, kit.Mat(CityPalette.Steel), Primitive.Cylinder);
                SceneKit.LocalVisual(e, "Arm", new Vector3(0, 5.9f, 0.8f), new Vector3(0.15f, 0.15f, 1.6f), kit.Mat(CityPalette.Steel));
                SceneKit.LocalVisual(e, "Lamp", new Vector3(0, 5.6f, 1.5f), new Vector3(0.6f, 0.3f, 0.6f), kit.Glow(CityPalette.Lamp), Primitive.Sphere);
                break;
        }
    }
}
