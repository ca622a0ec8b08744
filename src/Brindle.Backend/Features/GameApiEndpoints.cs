using Brindle.Backend.Api;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Backend.Services;

namespace Brindle.Backend.Features;

/// <summary>The game's calls. Logins are open (limited per client address); every other call needs a session ticket.</summary>
internal static class GameApiEndpoints
{
    public static IEndpointRouteBuilder MapGameApi(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("").WithTags("Game");
        AccountService Accounts(CallContext c) => c.Http.RequestServices.GetRequiredService<AccountService>();
        EconomyService Economy(CallContext c) => c.Http.RequestServices.GetRequiredService<EconomyService>();
        FunctionService Functions(CallContext c) => c.Http.RequestServices.GetRequiredService<FunctionService>();

        g.MapCall<LoginWithDeviceRequest, LoginResult>(BackendRoutes.LoginWithDevice, (c, r) => Accounts(c).LoginWithDeviceAsync(r, c.Now), login: true);
        g.MapCall<LoginWithCustomIdRequest, LoginResult>(BackendRoutes.LoginWithCustomId, (c, r) => Accounts(c).LoginWithCustomIdAsync(r, c.Now), login: true);
        g.MapCall<LoginWithServerAuthCodeRequest, LoginResult>(BackendRoutes.LoginWithServerAuthCode, (c, r) => Accounts(c).LoginWithServerAuthCodeAsync(r, c.Now), login: true);
        g.MapCall<LinkPlatformAccountRequest, EmptyResult>(BackendRoutes.LinkPlatformAccount, (c, r) => Accounts(c).LinkPlatformAsync(c.Account, r, c.Now));
        g.MapCall<CombinedInfoRequest, CombinedInfoResult>(BackendRoutes.CombinedInfo, (c, r) => Accounts(c).GetCombinedInfoAsync(c.Account, r, c.Now));
        g.MapCall<UpdateUserDataRequest, EmptyResult>(BackendRoutes.UpdateUserData, (c, r) => Accounts(c).UpdateUserDataAsync(c.Account, r, c.Now));
        g.MapCall<AddCurrencyRequest, CurrencyResult>(BackendRoutes.AddCurrency, (c, r) => Economy(c).AddCurrencyAsync(c.Account, r, c.Now));
        g.MapCall<PurchaseItemRequest, PurchaseItemResult>(BackendRoutes.PurchaseItem, (c, r) => Economy(c).PurchaseAsync(c.Account, r, c.Now));
        g.MapCall<GetCatalogRequest, CatalogResult>(BackendRoutes.GetCatalog, (c, r) => Task.FromResult(Economy(c).GetCatalog(r)));
        g.MapCall<RunScriptRequest, RunScriptResult>(BackendRoutes.RunScriptFunction, (c, r) => Functions(c).RunScriptAsync(c.Account, r, c.Now));
        g.MapCall<RunEntityFunctionRequest, RunEntityFunctionResult>(BackendRoutes.RunEntityFunction, (c, r) => Task.FromResult(FunctionService.RunEntity(c.Account, r)));
        g.MapCall<ValidatePlayReceiptRequest, ReceiptResult>(BackendRoutes.ValidatePlayReceipt, (c, r) => Economy(c).ValidatePlayReceiptAsync(c.Account, r, c.Now));
        g.MapCall<ValidateAppleReceiptRequest, ReceiptResult>(BackendRoutes.ValidateAppleReceipt, (c, r) => Economy(c).ValidateAppleReceiptAsync(c.Account, r, c.Now));
        g.MapCall<UnlockContainerRequest, UnlockContainerResult>(BackendRoutes.UnlockContainer, (c, r) => Economy(c).UnlockContainerAsync(c.Account, r, c.Now));
        g.MapCall<OutfitProofRequest, OutfitProofResult>(BackendRoutes.OutfitProof, (c, r) => c.Http.RequestServices.GetRequiredService<OutfitService>().SignAsync(c.Account, r, c.Now));
        g.MapGetCall(BackendRoutes.OutfitKey, c => Task.FromResult(c.Http.RequestServices.GetRequiredService<OutfitService>().Key));
        g.MapGetCall(BackendRoutes.Session, c => Task.FromResult(new SessionResult(c.Account, DateTimeOffset.FromUnixTimeMilliseconds(c.SessionExpires))));
        return app;
    }
}
