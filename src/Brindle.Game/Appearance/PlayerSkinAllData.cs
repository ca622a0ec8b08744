using Brindle.Engine.Core;

namespace Brindle.Game.Appearance;

/// <summary>The data set of all character model templates, each carrying a <see cref="SkinData"/>.</summary>
public sealed class PlayerSkinAllData
{
    /// <summary>The model templates with their skin numbers.</summary>
    public List<(byte numberSkinID, Template template)> SkinsDataALl { get; } = new();

    /// <summary>The woman's body of each model, with the same skin numbers.</summary>
    public List<(byte numberSkinID, Template template)> WomanSkins { get; } = new();

    /// <summary>The first template with that skin number for the body model <paramref name="gender"/>, or null.</summary>
    public Template? Find(byte numberSkinID, Match.GameConstants.Gender gender)
    {
        if (gender != Match.GameConstants.Gender.Woman) return Find(numberSkinID);
        foreach (var (id, t) in WomanSkins)
            if (id == numberSkinID) return t;
        return null;
    }

    /// <summary>The first template with that skin number, or null.</summary>
    public Template? Find(byte numberSkinID)
    {
        foreach (var (id, t) in SkinsDataALl)
            if (id == numberSkinID) return t;
        return null;
    }
}
