namespace CityCab.Game.Scenes.City.Places;

/// <summary>Where a fare is set down: a green stop point on the kerb.</summary>
internal static class DropOffPlace
{
    public static void Build(CitySite site, MapPlace place) => site.Layout.DropPoints.Add(StopPoint.Build(site, place, CityPalette.DropOff));
}
