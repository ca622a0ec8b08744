namespace Brindle.Engine.Character;

/// <summary>Which way a <see cref="PhysicsCharacter"/> turns in its rotation update.</summary>
public enum RotationMode
{
    /// <summary>The character keeps its heading (platforms still turn it).</summary>
    None = 0,

    /// <summary>Faces the direction it moves in.</summary>
    OrientToMovement = 1,

    /// <summary>Faces the horizontal view direction of its camera.</summary>
    OrientToCameraViewDirection = 2,
}
