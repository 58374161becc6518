using CityCab.Engine.Objects;
using CityCab.Engine.Rendering;

namespace CityCab.Game.World;

/// <summary>A bar that always has its camera's orientation, so it reads flat on screen.</summary>
public sealed class billboardBar : Component
{
    public Camera? m_Camera;

    protected override void OnFrame()
    {
        var view = m_Camera!.Transform;
        Transform.LookAt(Transform.Position + view.Forward, view.Up);
    }
}
