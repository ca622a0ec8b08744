namespace Brindle.Platform.Store;

/// <summary>How a product may be bought: again and again (consumable), once, or by subscription.</summary>
public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}
