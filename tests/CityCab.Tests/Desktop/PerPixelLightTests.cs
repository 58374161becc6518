using CityCab.Desktop;
using CityCab.Engine.Rendering;
using CityCab.Platform.VehicleKit;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

/// <summary>
/// What of a car is lit per pixel: the surfaces that gleam (paint, glass, chrome, rims, the mirror) keep a highlight
/// that slides over them, and the rest (the cockpit that fills half the wheel view, tyres, trim) is lit at its
/// corners, which software GL fills for a fraction of the cost.
/// </summary>
public sealed class PerPixelLightTests
{
    private static readonly string[] Gleaming = ["Paint", "Traffic ", "Glass", "Chrome", "Rim", "Mirror Glass"];

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    public void Only_the_gleaming_surfaces_of_a_car_and_its_cockpit_are_lit_per_pixel(int model, bool traffic)
    {
        using var w = new TestWorld();
        var renderers = new List<MeshRenderer>();
        w.Load(rt =>
        {
            var car = traffic ? CarFactory.BuildTraffic(rt, 0, "AI_Car1") : CarFactory.Build(rt, model, "Player_Car", withPhysics: false);
            if (!traffic) CarFactory.AddCockpit(car, model);
            car.Root.GetComponentsInChildren(renderers);
        });

        var wrong = new List<string>();
        foreach (var r in renderers)
        {
            if (r.Material.Emissive || r.Material.NightLight) continue;
            bool gleams = Array.Exists(Gleaming, name => r.Material.Name.StartsWith(name, StringComparison.Ordinal));
            if (LitProgram.LitPerPixel(r.Material.Gloss) != gleams) wrong.Add($"{r.Entity.Name} ({r.Material.Name}, gloss {r.Material.Gloss})");
        }
        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
        Assert.Contains(renderers, r => LitProgram.LitPerPixel(r.Material.Gloss));
        Assert.Contains(renderers, r => !LitProgram.LitPerPixel(r.Material.Gloss) && !r.Material.Emissive);
    }
}
