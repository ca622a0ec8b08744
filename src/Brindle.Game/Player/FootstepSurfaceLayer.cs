using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>Marks a level surface with its footstep kind.</summary>
public sealed class FootstepSurfaceLayer : Behaviour
{
    public FootStepLayer layer = new();
}
