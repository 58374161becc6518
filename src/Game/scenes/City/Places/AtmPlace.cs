namespace CityCab.Game.Scenes.City.Places;

/// <summary>A cash machine, where the player on foot moves the bank balance into coins.</summary>
internal static class AtmPlace
{
    public static void Build(CitySite site, MapPlace place) => site.Layout.Atms.Add(Booth.Build(site, place, CityPalette.AtmBody, CityPalette.AtmScreen));
}
