using System.Numerics;
using CityCab.Engine;
using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;
using CityCab.Game.Menus;
using CityCab.Platform.VehicleKit;

namespace CityCab.Game.Scenes.City.Places;

/// <summary>
/// A glass showroom stand with the car it sells turning on a lit podium, wheels going round, under a price bar
/// that faces the player's view; stands are read in map order, the first sells car 2.
/// </summary>
internal static class ShowroomStandPlace
{
    /// <summary>The bar over the car; the gameplay scene makes it face its car camera.</summary>
    public const string PriceBar = "PriceBar";

    public static void Build(CitySite site, int col, int row, float top)
    {
        var kit = site.Kit;
        int car = site.Layout.ShowroomStands.Count + 2;
        var stand = site.Forecourt($"Showroom_Car{car}", col, row, top);
        SceneKit.Trigger(stand, new Vector3(8, 4, 8), new Vector3(0, 2, 3));
        var glass = new Material("ShowroomGlass", CityPalette.ShowroomGlass);
        SceneKit.LocalSolid(stand, "GlassBack", new Vector3(0, 0, -6f), new Vector3(14f, 4.2f, 0.2f), glass);
        SceneKit.LocalSolid(stand, "GlassLeft", new Vector3(-7f, 0, -0.5f), new Vector3(0.2f, 4.2f, 11f), glass);
        SceneKit.LocalSolid(stand, "GlassRight", new Vector3(7f, 0, -0.5f), new Vector3(0.2f, 4.2f, 11f), glass);
        SceneKit.LocalVisual(stand, "Roof", new Vector3(0, 4.3f, -0.5f), new Vector3(14.6f, 0.3f, 11.6f), kit.Mat(CityPalette.ShowroomRoof));
        SceneKit.LocalVisual(stand, "Podium", new Vector3(0, 0.1f, -2.5f), new Vector3(6f, 0.2f, 6f), kit.Glow(CityPalette.Podium));
        var display = CarFactory.Build(site.Root.Runtime, car, $"DisplayCar{car}", withPhysics: false, parent: stand);
        display.Root.Transform.LocalPosition = new Vector3(0, 0.2f + CityTerrain.CarRideHeight, -2.5f);
        // Only the player's car answers to the names the game looks up.
        display.Body.Name = "Display Body";
        display.Horn.Name = "Display Horn";
        display.Root.Transform.LocalEulerAngles = new Vector3(0, 35f, 0);
        var turn = display.Root.AddComponent<LoopRotate>();
        turn.movement = moveType.y_rotatorP;
        turn.speed = 25f;
        TaxiEffects.SpinWheels(display.Root, 180f);
        var bar = SceneKit.Pivot(stand, PriceBar, new Vector3(0, 3.3f, -2.5f), isStatic: false);
        SceneKit.Part(bar, "PriceBarFace", Primitive.Box, new Vector3(2.6f, 0.5f, 0.06f), kit.Glow(CityPalette.PriceBar));
        SceneKit.Part(bar, "PriceBarEdge", Primitive.Box, new Vector3(2.8f, 0.66f, 0.04f), kit.Mat(CityPalette.PriceBarEdge), new Vector3(0, 0, 0.03f));
        site.Layout.ShowroomStands.Add(stand);
    }
}
