using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Physics;
using CityCab.Tests.Support;

namespace CityCab.Tests.World;

/// <summary>
/// Tagged bodies that tests move into and out of a zone's trigger; the physics step then reports stay and
/// leave as it would for the car or the walker.
/// </summary>
internal static class Bodies
{
    private static readonly Vector3 Away = new(500, 0, 500);

    public static Collider Tagged(Runtime runtime, string tag)
    {
        var body = new Entity(runtime, "body " + tag) { Tag = tag };
        body.Transform.Position = Away;
        body.AddComponent<Rigidbody>().IsKinematic = true;
        return body.AddComponent<BoxCollider>();
    }

    /// <summary>Puts the body inside the zone's trigger and runs one frame; it stays there until it leaves.</summary>
    public static void Stay(this Component zone, Collider body)
    {
        body.Transform.Position = zone.Transform.Position;
        zone.Runtime.Tick(TestWorld.Frame);
    }

    /// <summary>Takes the body out of every trigger and runs one frame.</summary>
    public static void Leave(this Component zone, Collider body)
    {
        body.Transform.Position = Away;
        zone.Runtime.Tick(TestWorld.Frame);
    }
}
