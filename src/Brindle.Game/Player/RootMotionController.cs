using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>Marks a character model whose animator may move the body; the movement controller takes it with the model.</summary>
public sealed class RootMotionController : Behaviour
{
    public bool applyRootMotion;
}
