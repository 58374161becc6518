using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;

namespace CityCab.Platform.AiDriver;

/// <summary>
/// A driven car's claim on the junctions of its route: it asks for the next one as it nears it and, while
/// another car holds it (or the player's car stands in it), stops at its edge. The junction is let go once the
/// car is through.
/// </summary>
internal sealed class JunctionClaim(AiCarDriver driver)
{
    /// <summary>Cars stop this far from a held junction's centre: at its edge.</summary>
    private const float StopLine = 12f;
    /// <summary>A junction is asked for this far from its centre.</summary>
    private const float HoldDistance = 24f;

    private int _held = -1;

    /// <summary>The speed that stops at the edge of the next junction while it is not the car's; no limit otherwise.</summary>
    public float Limit(Vector3 pos)
    {
        var roads = driver.Roads;
        if (roads is null) return float.MaxValue;
        var nodes = driver.Planner.Nodes;
        if (_held >= 0 && (!nodes.Contains(_held) || PassedHeld(pos))) Release();
        for (int i = driver.Line.Segment + 1; i < nodes.Count; i++)
        {
            int node = nodes[i];
            if (node < 0 || !roads.IsJunction(node)) continue;
            float distance = driver.Line.DistanceAlong(pos, i);
            if (distance > HoldDistance) return float.MaxValue;
            // Asking again renews the hold, so it lasts while the car is on its way through.
            if (!Occupied(roads.NodePosition(node)) && roads.TryHold(node, driver, driver.Runtime.Time.Time))
            {
                if (node != _held) Release();
                _held = node;
                return float.MaxValue;
            }
            return SpeedPolicy.StoppingSpeed(distance - StopLine);
        }
        return float.MaxValue;
    }

    public void Release()
    {
        if (_held >= 0) driver.Roads?.ReleaseHold(_held, driver);
        _held = -1;
    }

    /// <summary>The car given way to stands in the junction there.</summary>
    private bool Occupied(Vector3 junction)
    {
        var other = driver.GiveWayTo;
        if (other is null || other.Entity.IsDestroyed) return false;
        var d = other.Position - junction;
        return MathF.Abs(d.X) < StopLine && MathF.Abs(d.Z) < StopLine && MathF.Abs(d.Y) < 3f;
    }

    private bool PassedHeld(Vector3 pos)
    {
        int index = driver.Planner.Nodes.IndexOf(_held);
        return index <= driver.Line.Segment && MathUtil.Flat(driver.Roads!.NodePosition(_held) - pos).Length() > StopLine - 1f;
    }
}
