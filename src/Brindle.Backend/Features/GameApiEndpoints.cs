/*
 * Binds each route of the game's API to one service method and holds no game rules itself. A
 * handler receives a CallContext and the parsed request, resolves its service from the request's
 * container, and passes on the account, the request and the call's time as the method needs them.
 * Logins are marked login: true and pass no account, since they are what establishes one. To add a
 * call, map it here with its request and result types and put the logic in a service.
 */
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
        // The empty prefix leaves the paths as they are; the group only adds the tag.
        var g = app.MapGroup("").WithTags("Game");
        // Services are looked up per call from the request's own container and not captured at
        // start-up, so scoped ones work too.
        AccountService Accounts(CallContext c) => c.Http.RequestServices.GetRequiredService<AccountService>();
        EconomyService Economy(CallContext c) => c.Http.RequestServices.GetRequiredService<EconomyService>();
        FunctionService Functions(CallContext c) => c.Http.RequestServices.GetRequiredService<FunctionService>();

        g.MapCall<LoginWithDeviceRequest, LoginResult>(BackendRoutes.LoginWithDevice, (c, r) => Accounts(c).LoginWithDeviceAsync(r, c.Now), "Log in with a device id", login: true).Also(403, 404);
        g.MapCall<LoginWithCustomIdRequest, LoginResult>(BackendRoutes.LoginWithCustomId, (c, r) => Accounts(c).LoginWithCustomIdAsync(r, c.Now), "Log in with a custom id", login: true).Also(403, 404);
        g.MapCall<LoginWithServerAuthCodeRequest, LoginResult>(BackendRoutes.LoginWithServerAuthCode, (c, r) => Accounts(c).LoginWithServerAuthCodeAsync(r, c.Now), "Log in with a platform sign-in code", login: true).Also(401, 403, 404);
        // The account comes from the call context and not from the request body; the calls below
        // that act on an account do the same.
        g.MapCall<LinkPlatformAccountRequest, EmptyResult>(BackendRoutes.LinkPlatformAccount, (c, r) => Accounts(c).LinkPlatformAsync(c.Account, r, c.Now), "Link the platform sign-in account").Also(409);
        g.MapCall<CombinedInfoRequest, CombinedInfoResult>(BackendRoutes.CombinedInfo, (c, r) => Accounts(c).GetCombinedInfoAsync(c.Account, r, c.Now), "Get the combined player info").Also(404);
        g.MapCall<UpdateUserDataRequest, EmptyResult>(BackendRoutes.UpdateUserData, (c, r) => Accounts(c).UpdateUserDataAsync(c.Account, r, c.Now), "Set or remove user data keys");
        // Marked idempotent because a client that resends after a lost answer must not be credited
        // twice; the purchase, script, receipt and container calls carry the mark for the same
        // kind of reason.
        g.MapCall<AddCurrencyRequest, CurrencyResult>(BackendRoutes.AddCurrency, (c, r) => Economy(c).AddCurrencyAsync(c.Account, r, c.Now), "Add to a currency within its limits", idempotent: true).Also(404);
        g.MapCall<PurchaseItemRequest, PurchaseItemResult>(BackendRoutes.PurchaseItem, (c, r) => Economy(c).PurchaseAsync(c.Account, r, c.Now), "Buy a catalogue item", idempotent: true).Also(404);
        // The lookup is synchronous, so its result is wrapped in a finished task. It gets neither
        // account nor time, so the answer depends on the request and the catalogue alone.
        g.MapCall<GetCatalogRequest, CatalogResult>(BackendRoutes.GetCatalog, (c, r) => Task.FromResult(Economy(c).GetCatalog(r)), "Get a catalogue by version").Also(404);
        g.MapCall<RunScriptRequest, RunScriptResult>(BackendRoutes.RunScriptFunction, (c, r) => Functions(c).RunScriptAsync(c.Account, r, c.Now), "Run a script function", idempotent: true).Also(404);
        // RunEntity is static, so no service is resolved here.
        g.MapCall<RunEntityFunctionRequest, RunEntityFunctionResult>(BackendRoutes.RunEntityFunction, (c, r) => Task.FromResult(FunctionService.RunEntity(c.Account, r)), "Run an entity function").Also(404);
        g.MapCall<ValidatePlayReceiptRequest, ReceiptResult>(BackendRoutes.ValidatePlayReceipt, (c, r) => Economy(c).ValidatePlayReceiptAsync(c.Account, r, c.Now), "Validate a store receipt and grant its product", idempotent: true).Also(404);
        g.MapCall<ValidateAppleReceiptRequest, ReceiptResult>(BackendRoutes.ValidateAppleReceipt, (c, r) => Economy(c).ValidateAppleReceiptAsync(c.Account, r, c.Now), "Validate an Apple receipt and grant its product", idempotent: true).Also(404);
        g.MapCall<UnlockContainerRequest, UnlockContainerResult>(BackendRoutes.UnlockContainer, (c, r) => Economy(c).UnlockContainerAsync(c.Account, r, c.Now), "Open a container item", idempotent: true).Also(404);
        g.MapCall<OutfitProofRequest, OutfitProofResult>(BackendRoutes.OutfitProof, (c, r) => c.Http.RequestServices.GetRequiredService<OutfitService>().SignAsync(c.Account, r, c.Now), "Sign the caller's outfit for the other players to check").Also(404);
        // Receivers of an outfit proof check its signature with this key, so it must belong to the
        // same key pair SignAsync uses.
        g.MapGetCall(BackendRoutes.OutfitKey, c => Task.FromResult(c.Http.RequestServices.GetRequiredService<OutfitService>().Key), "The public key outfit proofs are signed with");
        // Answered from the context alone, with no service call; the expiry is held in Unix
        // milliseconds and goes out as a UTC time.
        g.MapGetCall(BackendRoutes.Session, c => Task.FromResult(new SessionResult(c.Account, DateTimeOffset.FromUnixTimeMilliseconds(c.SessionExpires))), "The ticket's account and expiry");
        return app;
    }
}
