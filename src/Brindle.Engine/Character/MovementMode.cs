namespace Brindle.Engine.Character;

/// <summary>How a <see cref="PhysicsCharacter"/> moves in its physics step.</summary>
public enum MovementMode
{
    /// <summary>No movement: the character keeps still (velocity zero).</summary>
    None = 0,

    /// <summary>On walkable ground, held to it while the ground constraint is on.</summary>
    Walking = 1,

    /// <summary>In the air under gravity, with limited air control.</summary>
    Falling = 2,

    /// <summary>Moved by <see cref="PhysicsCharacter.OnCustomMovementMode"/> (climbing and the like).</summary>
    Custom = 3,
}
