namespace Brindle.Game.Level;

/// <summary>What a <see cref="MoverByTimer"/> moves: its transform directly, or its physics body (which carries riders).</summary>
public enum ActionType
{
    Transform = 0,
    Rigidbody = 1,
}
