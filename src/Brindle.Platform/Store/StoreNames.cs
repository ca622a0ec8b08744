namespace Brindle.Platform.Store;

/// <summary>The names of the stores a product can carry an id for.</summary>
public static class StoreNames
{
    public const string GooglePlay = "GooglePlay";
    public const string AppleAppStore = "AppleAppStore";
}
