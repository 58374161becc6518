namespace CityCab.Game.Scenes.City.Places;

/// <summary>A charity point, where the player gives a gift.</summary>
internal static class CharityPlace
{
    public static void Build(CitySite site, MapPlace place) => site.Layout.CharityPoints.Add(Booth.Build(site, place, CityPalette.CharityBody, CityPalette.CharityScreen));
}
