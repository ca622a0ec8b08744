using System.Numerics;

namespace Brindle.Engine.Character;

/// <summary>
/// Where a <see cref="PhysicsCharacter"/> reads its controls each frame (an input map, a bot, a test):
/// the movement vector (x sideways, y forward, length up to 1) and the jump, sprint and crouch buttons.
/// </summary>
public interface ICharacterInputSource
{
    Vector2 ReadMovement();

    bool ReadJump();

    bool ReadSprint();

    bool ReadCrouch();
}
