using Brindle.Engine.Core;

namespace Brindle.Game.Hud;

/// <summary>A marker on interface elements that fade; it has no behaviour of its own.</summary>
public sealed class AlphaChangeUI : Behaviour
{
}
