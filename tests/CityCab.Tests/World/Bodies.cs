using CityCab.Engine;

namespace CityCab.Tests.World;

/// <summary>Stand-ins for the physics world's trigger reports: a tagged body and the stay / leave calls a zone gets.</summary>
internal static class Bodies
{
    public static Collider Tagged(Runtime runtime, string tag)
    {
        var body = new Entity(runtime, "body " + tag) { Tag = tag };
        return body.AddComponent<BoxCollider>();
    }

    public static void Stay(this Component zone, Collider body) => zone.OnTriggerStay(body);

    public static void Leave(this Component zone, Collider body) => zone.OnTriggerLeave(body);
}
