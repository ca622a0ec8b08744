namespace Brindle.Game.Economy;

/// <summary>Declared by the shop and not used (the body models are <see cref="Match.GameConstants.Gender"/>).</summary>
public enum EnumGender
{
    Man = 0,
    Women = 1,
}
