using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Game.Match;

namespace Brindle.Game.Appearance;

/// <summary>
/// The per-part slots of a character model (hair, mask, beard, backpack) and the model's own hair, which the hair
/// slot shows while no hair item is worn. <see cref="Dress"/> puts an outfit on them.
/// </summary>
public sealed class WearableSlots : Behaviour
{
    public GameConstants.Gender gender = GameConstants.Gender.Man;
    public MeshRenderer? m_HairMeshRenderer, m_MaskMeshRenderer, m_BeardMeshRenderer, m_BackPackMeshRenderer;

    private Mesh? _ownHair;
    private Material? _ownHairMaterial;

    /// <summary>The outfit on the slots now.</summary>
    public Outfit Worn { get; private set; }

    public override void Awake()
    {
        _ownHair = m_HairMeshRenderer?.Mesh;
        _ownHairMaterial = m_HairMeshRenderer?.SharedMaterial;
    }

    /// <summary>
    /// Dresses the slots: hair number 0 keeps the model's own hair, the other parts are hidden at 0; a number
    /// missing from its list logs "PlayerSkins Not Find " and the number, and leaves that slot as it was reset.
    /// </summary>
    public void Dress(ResourcesPlayerSkin wearables, Outfit outfit, Action<int, List<PlayerSkins>, MeshRenderer?, bool> setPlayerSkin)
    {
        ArgumentNullException.ThrowIfNull(wearables);
        ArgumentNullException.ThrowIfNull(setPlayerSkin);
        if (m_HairMeshRenderer is { } hair)
        {
            hair.Mesh = _ownHair;
            hair.SharedMaterial = _ownHairMaterial;
            hair.GameObject.SetActive(_ownHair is not null);
        }
        setPlayerSkin(outfit.Hair, wearables.m_HairSkins, m_HairMeshRenderer, false);
        setPlayerSkin(outfit.Mask, wearables.m_MaskSkins, m_MaskMeshRenderer, true);
        setPlayerSkin(outfit.Beard, wearables.m_BeardSkins, m_BeardMeshRenderer, true);
        setPlayerSkin(outfit.BackPack, wearables.m_BackPackSkins, m_BackPackMeshRenderer, true);
        Worn = outfit;
    }

    /// <summary>
    /// The per-part dressing of one renderer: number 0 hides it when <paramref name="disable"/> (else leaves it);
    /// otherwise it takes the entry's mesh and materials and shows. False when the number is not in the list.
    /// </summary>
    public static bool SetPart(int numberItem, List<PlayerSkins> list, MeshRenderer? renderer, bool disable)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (numberItem == 0)
        {
            if (disable && renderer is not null) renderer.GameObject.SetActive(false);
            return true;
        }
        var entry = list.Find(s => s.numberID == numberItem);
        if (entry is null) return false;
        if (renderer is null) return true;
        renderer.Mesh = entry.PlayerMesh;
        renderer.SharedMaterial = entry.PlayerMaterials.Length > 0 ? entry.PlayerMaterials[0] : renderer.SharedMaterial;
        if (!renderer.GameObject.ActiveSelf) renderer.GameObject.SetActive(true);
        return true;
    }
}
