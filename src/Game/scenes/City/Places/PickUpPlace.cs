namespace CityCab.Game.Scenes.City.Places;

/// <summary>Where a fare waits: a yellow stop point on the kerb.</summary>
internal static class PickUpPlace
{
    public static void Build(CitySite site, MapPlace place) => site.Layout.PickPoints.Add(StopPoint.Build(site, place, CityPalette.PickUp));
}
