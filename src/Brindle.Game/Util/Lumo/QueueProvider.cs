using Brindle.Engine.Core;

namespace Brindle.Game.Util.Lumo;

/// <summary>Hands out a list of templates; the base gives a new empty list. Nothing in the game asks for it yet.</summary>
public class QueueProvider : Behaviour
{
    public virtual List<Template> GetTemplates() => new();
}
