using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Game.Appearance;

/// <summary>The emotions, in button order: the states of the character models' "Actions" layer.</summary>
public sealed class ResourcesPlayerEmotions
{
    public List<PlayerEmotion> m_PlayerEmotions = new();

    /// <summary>The game's emotions: one per emotion state of <see cref="CharacterModels.Emotions"/>, each with its icon.</summary>
    public static ResourcesPlayerEmotions CreateDefault()
    {
        ImageShape[] icons = [ImageShape.Star, ImageShape.Heart, ImageShape.Circle, ImageShape.Check, ImageShape.Crystal, ImageShape.Arrow];
        var data = new ResourcesPlayerEmotions();
        for (int i = 0; i < CharacterModels.Emotions.Count; i++)
        {
            data.m_PlayerEmotions.Add(new PlayerEmotion
            {
                nameID = CharacterModels.Emotions[i],
                numberID = i,
                icon = Sprite.Create(icons[i % icons.Length], Color.White, CharacterModels.Emotions[i]),
            });
        }
        return data;
    }
}
