/*
 * Builds one fuel station under the pivot that Forecourt returns, then adds it to the layout's
 * list, whose length supplies the next station's number.
 */
using System.Numerics;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>A fuel station on its forecourt tile: canopy, two pumps and a kiosk at the back; the zone covers the pumps.</summary>
internal static class FuelStationPlace
{
    public static void Build(CitySite site, int col, int row, float h)
    {
        var kit = site.Kit;
        // The count is read before this station is added, so the first becomes FuelStation_1.
        var station = site.Forecourt($"FuelStation_{site.Layout.FuelStations.Count + 1}", col, row, h);
        SceneKit.Trigger(station, new Vector3(12, 4, 10), new Vector3(0, 2, 1));
        var post = kit.Mat(CityPalette.CanopyPost);
        // Posts 0 and 1 stand at x -6, posts 2 and 3 at x 6; even ones take z -3, odd ones z 4.
        for (int i = 0; i < 4; i++)
            SceneKit.LocalSolid(station, "CanopyPost", new Vector3(i < 2 ? -6f : 6f, 0, (i & 1) == 0 ? -3f : 4f), new Vector3(0.4f, 5f, 0.4f), post);
        SceneKit.LocalVisual(station, "Canopy", new Vector3(0, 5f, 0.5f), new Vector3(14f, 0.6f, 10f), kit.Mat(CityPalette.Canopy));
        // The canopy's underside is at 4.7 and this panel reaches down to 4.655, so it shows from
        // below.
        SceneKit.LocalVisual(station, "CanopyLight", new Vector3(0, 4.68f, 0.5f), new Vector3(12f, 0.05f, 8f), kit.Glow(CityPalette.CanopyLight));
        for (int i = -1; i <= 1; i += 2)
        {
            var pump = SceneKit.LocalSolid(station, "Pump", new Vector3(i * 2.6f, 0, 0.5f), new Vector3(0.8f, 1.7f, 1.2f), kit.Mat(CityPalette.Pump));
            SceneKit.LocalVisual(pump, "Display", new Vector3(0, 1.3f, 0.61f), new Vector3(0.5f, 0.3f, 0.02f), kit.Glow(CityPalette.PumpDisplay));
        }
        SceneKit.LocalSolid(station, "Kiosk", new Vector3(0, 0, -7f), new Vector3(12f, 3.6f, 4f), kit.Mat(CityPalette.Kiosk));
        site.Layout.FuelStations.Add(station);
    }
}
