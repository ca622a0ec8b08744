using Brindle.Engine.Core;
using Brindle.Game.Util.Lumo;

namespace Brindle.Game.Util;

// The name is kept as the game's design spells it.
/// <summary>A queue provider that hands out its level-data list of templates.</summary>
public sealed class AdditionnalQueueProvider : QueueProvider
{
    public List<Template> addTemplateList = new();

    public override List<Template> GetTemplates() => addTemplateList;
}
