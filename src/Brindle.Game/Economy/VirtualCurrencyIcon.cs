using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Game.Economy;

/// <summary>The pictures of the two currencies: a gold coin for game money, a blue crystal for crystals.</summary>
public sealed class VirtualCurrencyIcon
{
    public Sprite sprite_GameMoney = Sprite.Create(ImageShape.Coin, new Color(1f, 0.82f, 0.3f), "Coins");
    public Sprite sprite_CrystalMoney = Sprite.Create(ImageShape.Crystal, new Color(0.45f, 0.8f, 1f), "Crystals");
}
