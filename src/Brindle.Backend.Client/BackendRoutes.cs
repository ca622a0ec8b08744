namespace Brindle.Backend.Client;

/// <summary>The back-end's routes, relative to its base URL. Every route but the logins needs a session ticket.</summary>
public static class BackendRoutes
{
    public const string LoginWithDevice = "/api/login/device";
    public const string LoginWithCustomId = "/api/login/custom";
    public const string LoginWithServerAuthCode = "/api/login/auth-code";
    public const string LinkPlatformAccount = "/api/account/link-platform";
    public const string CombinedInfo = "/api/player/combined-info";
    public const string UpdateUserData = "/api/player/user-data";
    public const string AddCurrency = "/api/currency/add";
    public const string PurchaseItem = "/api/catalog/purchase";
    public const string GetCatalog = "/api/catalog/items";
    public const string RunScriptFunction = "/api/functions/script";
    public const string RunEntityFunction = "/api/functions/entity";
    public const string ValidatePlayReceipt = "/api/receipts/play";
    public const string ValidateAppleReceipt = "/api/receipts/apple";
    public const string UnlockContainer = "/api/inventory/unlock-container";
    public const string Session = "/api/session";
    public const string OutfitProof = "/api/outfit/proof";
    public const string OutfitKey = "/api/outfit/key";

    /// <summary>The request header that carries the session ticket, as "Bearer" + ticket.</summary>
    public const string AuthorizationHeader = "Authorization";
}
