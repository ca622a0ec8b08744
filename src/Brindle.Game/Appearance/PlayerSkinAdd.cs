using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Appearance;

/// <summary>An editing aid that adds entries to a wearable data set; nothing runs it in play.</summary>
public sealed class PlayerSkinAdd : Behaviour
{
    public ResourcesPlayerSkin? m_resourcesPlayerSkin;
    public int CurrentCharacter;
    public GameConstants.CatalogItemClass itemClass = GameConstants.CatalogItemClass.Player;
}
