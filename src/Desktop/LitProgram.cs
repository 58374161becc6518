using CityCab.Engine.Rendering;
using CityCab.Engine.Scenes;

namespace CityCab.Desktop;

/// <summary>One shader of the 3D view with its material and the places of its uniforms.</summary>
internal sealed class LitProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _locSun, _locSunColor, _locAmbient, _locSky, _locGround, _locFog, _locFogRange, _locView, _locGloss, _locEmissive, _locNight, _locWetness;
    private Raylib_cs.Material _material;

    /// <summary>
    /// Surfaces at least this glossy (paint, glass, chrome) are lit per pixel, so their highlight is a spot that
    /// slides over a face as the eye moves. Below it (plastic, cloth, rubber) the faint sheen is lit at the corners:
    /// on these flat faces that looks the same, and per-pixel light over a cockpit filling half the view costs the
    /// software rasteriser a sixth of its frame.
    /// </summary>
    public const float PerPixelGloss = 0.5f;

    public static bool LitPerPixel(float gloss) => gloss >= PerPixelGloss;

    /// <param name="glossy">Whether the shader has the gloss uniform (asking for a missing one logs a warning).</param>
    /// <param name="nightLit">Whether the shader has the night uniform (how dark the hour is).</param>
    /// <param name="wet">Whether it has the wetness uniform (the merged world's sheen in the rain).</param>
    public LitProgram(string vertex, string fragment, bool glossy, bool nightLit = false, bool wet = false)
    {
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        _locSun = Raylib.GetShaderLocation(_shader, "sunDirection");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locView = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locGloss = glossy ? Raylib.GetShaderLocation(_shader, "gloss") : -1;
        _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
        _locNight = nightLit ? Raylib.GetShaderLocation(_shader, "night") : -1;
        _locWetness = wet ? Raylib.GetShaderLocation(_shader, "wetness") : -1;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public Raylib_cs.Material Material => _material;

    /// <summary>The scene's light and fog and the eye, in raylib's space.</summary>
    public void SetView(SceneEnvironment env, Vector2 fogRange, Vector3 eye)
    {
        Raylib.SetShaderValue(_shader, _locSun, MeshBuilder.Mirror(Vector3.Normalize(env.SunDirection)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, Rgb(env.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbient, Rgb(env.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSky, Rgb(env.Sky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGround, Rgb(env.Ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFog, Rgb(env.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locView, eye, ShaderUniformDataType.Vec3);
        if (_locNight >= 0) Raylib.SetShaderValue(_shader, _locNight, Math.Clamp(env.Night, 0f, 1f), ShaderUniformDataType.Float);
        if (_locWetness >= 0) Raylib.SetShaderValue(_shader, _locWetness, Math.Clamp(env.Wetness, 0f, 1f), ShaderUniformDataType.Float);
    }

    public void SetSurface(EngineColor color, float gloss, bool emissive) => SetSurface(color, gloss, emissive ? 1f : 0f);

    /// <param name="glow">0 lit by the scene .. 1 shining in its own colour.</param>
    public unsafe void SetSurface(EngineColor color, float gloss, float glow)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Renderer.ToRl(color);
        if (_locGloss >= 0) Raylib.SetShaderValue(_shader, _locGloss, gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locEmissive, glow, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(_shader);
}
