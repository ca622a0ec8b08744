using Brindle.Engine.Core;

namespace Brindle.Game.Appearance;

/// <summary>A modular character: one body-part slot per <see cref="ClothesType"/>, dressed only with clothes of its gender.</summary>
public sealed class CharacterCustomizer : Behaviour
{
    public CharacterGender gender;

    /// <summary>The body-part objects, indexed by <see cref="ClothesType"/>; unused slots stay null.</summary>
    public GameObject?[] parts = new GameObject?[(int)ClothesType.lenght];

    public GameObject? ClothesToADD;

    /// <summary>Puts <paramref name="newClothes"/> in its slot; clothes for the other body are refused with a logged error.</summary>
    public void AddClothes(GameObject? newClothes)
    {
        if (newClothes?.GetComponent<Clothes>() is not { } clothes) return;
        if (!ValidateGender(clothes.characterGender))
        {
            World.Log.Error("this clothes no is compatible with character gender");
            return;
        }
        Slot(clothes.type)?.SetClothes(newClothes);
    }

    public void RemoveClothes(int slotID) => Slot((ClothesType)slotID)?.ResetClothes();

    public bool ValidateGender(CharacterGender g) => gender == g;

    private SkinPart? Slot(ClothesType type) =>
        (int)type >= 0 && (int)type < parts.Length ? parts[(int)type]?.GetComponent<SkinPart>() : null;
}
