/*
 * Assembles a billboard from two solid posts, a board and a glowing poster under one pivot at kerb
 * height, then records that pivot in the layout.
 */
using System.Numerics;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>A lit poster on two posts in a park.</summary>
internal static class BillboardPlace
{
    public static void Build(CitySite site, MapPlace place)
    {
        var kit = site.Kit;
        var board = SceneKit.Pivot(site.Root, place.Name, site.StreetCentre(place) + new Vector3(0, CityTerrain.KerbHeight, 0));
        SceneKit.LocalSolid(board, "Post", new Vector3(-3f, 0, 0), new Vector3(0.35f, 5f, 0.35f), kit.Mat(CityPalette.Steel));
        SceneKit.LocalSolid(board, "Post", new Vector3(3f, 0, 0), new Vector3(0.35f, 5f, 0.35f), kit.Mat(CityPalette.Steel));
        SceneKit.LocalVisual(board, "Board", new Vector3(0, 6.5f, 0), new Vector3(9f, 4f, 0.3f), kit.Mat(CityPalette.BillboardBoard));
        // The board's front face is at z 0.15 and the poster's back at 0.16, a gap that keeps the
        // two from flickering together.
        SceneKit.LocalVisual(board, "Poster", new Vector3(0, 6.5f, 0.17f), new Vector3(8.4f, 3.4f, 0.02f), kit.Glow(CityPalette.Poster));
        site.Layout.Billboards.Add(board);
    }
}
