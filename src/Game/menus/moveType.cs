namespace CityCab.Game.Menus;

/// <summary>Axis and direction of a <see cref="LoopRotate"/> spin.</summary>
public enum moveType
{
    x_rotatorN = 0,
    y_rotatorN = 1,
    y_rotatorP = 2,
    z_rotatorN = 3,
    z_rotatorP = 4,
}
