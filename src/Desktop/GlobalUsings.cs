// The desktop layer speaks both the engine's types and raylib's; the names both use are aliased once here.
global using System.Numerics;
global using CityCab.Engine;
global using Raylib_cs;
global using EngineCamera = CityCab.Engine.Rendering.Camera;
global using EngineColor = CityCab.Engine.Rendering.Color;
global using RlColor = Raylib_cs.Color;
