using Brindle.Engine.Rendering;
using Brindle.Engine.UI;

namespace Brindle.Game.Appearance;

/// <summary>One entry of a wearable or skin list: the catalogue item it is, its number in its list and its look.</summary>
[Serializable]
public sealed class PlayerSkins
{
    /// <summary>The catalogue item id, also the key of its owned flag.</summary>
    public string itemID = "";

    /// <summary>The number within its list: what is stored as worn and what travels in the player properties.</summary>
    public int numberID;

    /// <summary>Its picture in lists: the main shape and colour of the part.</summary>
    public Sprite? icon;

    /// <summary>The part, in the space of the bone its slot hangs on; null for a whole-model skin.</summary>
    public Mesh? PlayerMesh;

    public bool isCanUseHat;

    /// <summary>Worn without buying.</summary>
    public bool isFree;

    /// <summary>The name shown in the shop.</summary>
    public string nameCheck = "";

    public Material[] PlayerMaterials = [];
}
