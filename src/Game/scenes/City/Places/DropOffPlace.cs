using CityCab.Game.Level;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>Where a fare is set down: a green stop point on the kerb, marked as a delivery area.</summary>
internal static class DropOffPlace
{
    public static void Build(CitySite site, MapPlace place)
    {
        var stop = StopPoint.Build(site, place, CityPalette.DropOff);
        stop.Point.AddComponent<DeliveryPointScript>();
        site.Layout.DropPoints.Add(stop);
    }
}
