using Brindle.Engine.Core;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Appearance;

/// <summary>One body-part slot of a modular character: shows the mesh and material of the clothes it holds.</summary>
public sealed class SkinPart : Behaviour
{
    public GameObject? currentClothes;
    public GameObject? defaultClothes;

    /// <summary>Takes the mesh and material of <paramref name="newSkin"/>'s renderer.</summary>
    public void SetClothes(GameObject? newSkin)
    {
        currentClothes = newSkin;
        if (GetComponent<MeshRenderer>() is not { } renderer) return;
        var source = newSkin?.GetComponent<MeshRenderer>();
        renderer.Mesh = source?.Mesh;
        renderer.SharedMaterial = source?.SharedMaterial;
    }

    /// <summary>Back to the default clothes, or to nothing when there are none.</summary>
    public void ResetClothes()
    {
        currentClothes = null;
        if (defaultClothes is not null)
        {
            SetClothes(defaultClothes);
            return;
        }
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Mesh = null;
            renderer.SharedMaterial = null;
        }
    }
}
