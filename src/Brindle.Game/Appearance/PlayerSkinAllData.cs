using Brindle.Engine.Core;

namespace Brindle.Game.Appearance;

/// <summary>The data set of all character model templates, each carrying a <see cref="SkinData"/>.</summary>
public sealed class PlayerSkinAllData
{
    /// <summary>The model templates with their skin numbers.</summary>
    public List<(byte numberSkinID, Template template)> SkinsDataALl { get; } = new();

    /// <summary>The first template with that skin number, or null.</summary>
    public Template? Find(byte numberSkinID)
    {
        foreach (var (id, t) in SkinsDataALl)
            if (id == numberSkinID) return t;
        return null;
    }
}
