using System.Numerics;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.World;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>A level's finish: a chequered arch across the street, its trigger on the first child.</summary>
internal static class CheckPointPlace
{
    private const string NamePrefix = "Check_Point";

    public static void Build(CitySite site, MapPlace place)
    {
        var kind = site.Map.KindAt(place.Col, place.Row);
        var checkpoint = SceneKit.Pivot(site.Root, place.Name, site.StreetCentre(place), CityMap.RunsEastWest(kind) ? 90f : 0f);
        var finish = SceneKit.Pivot(checkpoint, "Finish", Vector3.Zero);
        SceneKit.Trigger(finish, new Vector3(14, 4, 4), new Vector3(0, 2, 0));
        var light = site.Kit.Mat(CityPalette.FlagLight);
        var dark = site.Kit.Mat(CityPalette.FlagDark);
        SceneKit.LocalSolid(finish, "ArchPost", new Vector3(-9.6f, CityTerrain.KerbHeight, 0), new Vector3(0.5f, 6.5f, 0.5f), light);
        SceneKit.LocalSolid(finish, "ArchPost", new Vector3(9.6f, CityTerrain.KerbHeight, 0), new Vector3(0.5f, 6.5f, 0.5f), light);
        for (int i = 0; i < 10; i++)
            SceneKit.LocalVisual(finish, "Flag", new Vector3(-9f + i * 2f, 5.8f, 0), new Vector3(2f, 1f, 0.2f), i % 2 == 0 ? light : dark);
        if (place.Name == NamePrefix + "1") PopUpTag(finish, site.Kit.Glow(CityPalette.LevelTag));
        site.Layout.CheckPoints.Add(checkpoint);
    }

    /// <summary>Level 1's tag over its arch: it waits at zero size for a flag the game never raises.</summary>
    private static void PopUpTag(Entity finish, Material look)
    {
        var tag = SceneKit.Pivot(finish, "LevelTag", new Vector3(0, 7.6f, 0), isStatic: false);
        tag.Transform.LocalScale = Vector3.Zero;
        SceneKit.Part(tag, "TagBoard", Primitive.Box, new Vector3(1.6f, 0.8f, 0.1f), look);
        tag.AddComponent<tagScript>();
    }

    /// <summary>Checkpoints are looked up by level number, so they are kept in that order whatever the file's order.</summary>
    public static void SortByLevel(List<Entity> checkpoints) => checkpoints.Sort((a, b) => LevelOf(a).CompareTo(LevelOf(b)));

    private static int LevelOf(Entity checkpoint)
        => int.TryParse(checkpoint.Name.AsSpan(NamePrefix.Length), out int n) ? n : int.MaxValue;
}
