/*
 * Checks the server functions that the client calls by name: the currency grant, the video reward
 * and the entity function HttpTrigger. The back-end and its clock are shared by the class, so each
 * test makes its own player and moves time only forwards. Script wraps a named call for the Calls
 * helpers, and the answers are read as raw JSON from FunctionResult. A function may refuse in two
 * ways: by a back-end error, or by a successful call whose result says no.
 */
using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class FunctionTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// Serialized without options, so property names reach the server exactly as the anonymous
    /// object spells them, such as VirtualCurrencyName and price.
    /// </summary>
    private static Action<Action<RunScriptResult>, Action<BackendError>> Script(BackendClient c, string name, object parameters) =>
        (ok, e) => c.RunScriptFunction(new RunScriptRequest(name, JsonSerializer.SerializeToElement(parameters)), ok, e);

    [Fact]
    public async Task AddVirtualCurrency_caps_the_amount_at_3500()
    {
        var (client, _) = await B.NewPlayerAsync();
        // An amount over 3500 is cut down here, not refused as AddCurrency does: 5000 becomes
        // 3500, and 1000 + 3500 = 4500.
        var r = await Calls.Ok(Script(client, "AddVirtualCurrency", new { VirtualCurrencyName = "GM", price = 5000 }));
        Assert.Equal("AddVirtualCurrency", r.FunctionName);
        Assert.Equal("Added 3500 GM", r.FunctionResult!.Value.GetProperty("messageValue").GetString());
        Assert.Equal(4500, (await B.BalancesAsync(client))["GM"]);
        // This function also takes the price as text, and answers with the amount as a number.
        var asText = await Calls.Ok(Script(client, "AddVirtualCurrency", new { VirtualCurrencyName = "GM", price = "20" }));
        Assert.Equal(20, asText.FunctionResult!.Value.GetProperty("amount").GetInt32());
        // A missing price, a negative one and missing parameters are all InvalidParams; a cut to
        // the cap applies only to amounts that are too high.
        await Calls.Fails(BackendErrorCode.InvalidParams, Script(client, "AddVirtualCurrency", new { VirtualCurrencyName = "GM" }));
        await Calls.Fails(BackendErrorCode.InvalidParams, Script(client, "AddVirtualCurrency", new { VirtualCurrencyName = "GM", price = -3 }));
        await Calls.Fails(BackendErrorCode.CurrencyLimitExceeded, Script(client, "AddVirtualCurrency", new { VirtualCurrencyName = "WT", price = 1 }));
        await Calls.Fails(BackendErrorCode.FunctionNotFound, Script(client, "NoSuchFunction", new { }));
        await Calls.Fails<RunScriptResult>(BackendErrorCode.InvalidParams, (ok, e) => client.RunScriptFunction(new RunScriptRequest("AddVirtualCurrency", null), ok, e));
    }

    [Fact]
    public async Task The_video_reward_is_given_at_most_once_every_twelve_minutes_and_pays_one_crystal()
    {
        var (client, _) = await B.NewPlayerAsync();
        // Not a mere question: an answer of "Give" starts the twelve-minute wait and allows one
        // crystal to be added, so calling it an extra time changes the test.
        async Task<string> Ask() => (await Calls.Ok(Script(client, "AddVirtualCurrencyReward", new { numberVR = "CR" }))).FunctionResult!.Value.GetProperty("msValue").GetString()!;
        Task<CurrencyResult> AddCrystal() => Calls.Ok<CurrencyResult>((ok, e) => client.AddCurrency(new AddCurrencyRequest("CR", 1), ok, e));

        Assert.Equal("Give", await Ask());
        // A new player has 5 crystals, so the first one makes 6.
        Assert.Equal(6, (await AddCrystal()).Balance);
        // One give pays once.
        await Calls.Fails<CurrencyResult>(BackendErrorCode.CurrencyLimitExceeded, (ok, e) => client.AddCurrency(new AddCurrencyRequest("CR", 1), ok, e));
        // 11:59 after the give is still too early; the next second makes exactly 12:00, which is
        // enough.
        B.Time.Advance(TimeSpan.FromMinutes(11) + TimeSpan.FromSeconds(59));
        Assert.Equal("Wait", await Ask());
        B.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("Give", await Ask());
        // Asking again at once gives "Wait" but does not cancel the give before it, so the crystal
        // below is still paid and the balance goes from 6 to 7.
        Assert.Equal("Wait", await Ask());
        Assert.Equal(7, (await AddCrystal()).Balance);
        Assert.Equal("NotRewardable", (await Calls.Ok(Script(client, "AddVirtualCurrencyReward", new { numberVR = "GM" }))).FunctionResult!.Value.GetProperty("msValue").GetString());
    }

    [Fact]
    public async Task The_entity_function_HttpTrigger_answers_for_the_own_entity()
    {
        var (client, login) = await B.NewPlayerAsync();
        var r = await Calls.Ok<RunEntityFunctionResult>((ok, e) => client.RunEntityFunction(
            new RunEntityFunctionRequest(new EntityKey(login.AccountId, "title_player_account"), "HttpTrigger", JsonSerializer.SerializeToElement(new { inputValue = "Test" })), ok, e));
        Assert.Equal("HttpTrigger", r.FunctionName);
        Assert.False(r.FunctionResultTooLarge);
        Assert.Equal("Test", r.FunctionResult!.Value.GetProperty("inputValue").GetString());
        // A quick call may round down to 0 milliseconds, so zero has to pass.
        Assert.True(r.ExecutionTimeMilliseconds >= 0);
        // No entity is named here or in the next call, and both still get as far as the checks on
        // function name and input. The input must be a string, so the number 5 is refused.
        await Calls.Fails<RunEntityFunctionResult>(BackendErrorCode.FunctionNotFound, (ok, e) => client.RunEntityFunction(
            new RunEntityFunctionRequest(null, "Other", JsonSerializer.SerializeToElement(new { inputValue = "Test" })), ok, e));
        await Calls.Fails<RunEntityFunctionResult>(BackendErrorCode.InvalidParams, (ok, e) => client.RunEntityFunction(
            new RunEntityFunctionRequest(null, "HttpTrigger", JsonSerializer.SerializeToElement(new { inputValue = 5 })), ok, e));
    }
}
