namespace Brindle.Game.Appearance;

/// <summary>The body a piece of clothing fits.</summary>
public enum CharacterGender
{
    male = 0,
    female = 1,
}
