/*
 * Reads and writes per-player data: the combined info call, which returns only the parts its
 * options ask for, and the user data store with its limits. Tests share one back-end but each
 * makes a new player, so the exact balances and key counts they expect start from a known state.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class PlayerDataTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// Switches on each part that the new-account test reads; a part left out would come back null
    /// and break its assertions.
    /// </summary>
    private static readonly CombinedInfoOptions Everything = new(
        GetUserAccountInfo: true, GetUserInventory: true, GetUserVirtualCurrency: true, GetUserData: true,
        GetUserReadOnlyData: true, GetTitleData: true, GetPlayerProfile: true);

    [Fact]
    public async Task Combined_info_of_a_new_account_carries_every_part_asked_for()
    {
        var (client, login) = await B.NewPlayerAsync();
        var r = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(login.AccountId, Everything), ok, e));
        var i = r.Info;
        Assert.Equal(login.AccountId, r.AccountId);
        Assert.Equal(login.AccountId, i.AccountInfo!.AccountId);
        Assert.False(string.IsNullOrEmpty(i.PlayerProfile!.DisplayName));
        Assert.Equal("1.0", i.TitleData!["Version"]);
        // Compares the whole set, so adding a starting currency or changing an amount fails here.
        Assert.Equal(new Dictionary<string, int> { ["CR"] = 5, ["DT"] = 1, ["GM"] = 1000, ["WT"] = 1 }, i.UserVirtualCurrency);
        Assert.Equal(0, i.UserVirtualCurrencyRechargeTimes!["DT"].SecondsToRecharge);
        // A part that was asked for but holds nothing is an empty collection, while one not asked
        // for is null, as the next test shows.
        Assert.Empty(i.UserData!);
        Assert.Empty(i.UserReadOnlyData!);
        Assert.Empty(i.UserInventory!);
    }

    [Fact]
    public async Task Parts_not_asked_for_stay_empty_and_key_filters_apply()
    {
        var (client, _) = await B.NewPlayerAsync();
        await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new() { ["WeekDaily"] = "0", ["Other"] = "x" }), ok, e));
        // The null account id stands for the caller, whose data was written just above. The key
        // filter has to hold back the other entry.
        var r = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(
            new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserData: true, GetCharacterList: true, GetPlayerStatistics: true, UserDataKeys: ["WeekDaily"])), ok, e));
        Assert.Equal(["WeekDaily"], r.Info.UserData!.Keys);
        Assert.Null(r.Info.UserVirtualCurrency);
        Assert.Null(r.Info.TitleData);
        Assert.Null(r.Info.UserInventory);
        Assert.Null(r.Info.AccountInfo);
        Assert.Null(r.Info.PlayerProfile);
    }

    [Fact]
    public async Task User_data_is_written_replaced_and_removed()
    {
        var (client, _) = await B.NewPlayerAsync();
        await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new() { ["WeekDaily"] = "3", ["a"] = "1", ["b"] = "2" }), ok, e));
        // Removes keys in both supported ways: a gets a null value and b is named in the removal
        // list. WeekDaily is overwritten, so it alone remains.
        await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new() { ["WeekDaily"] = "4", ["a"] = null }, ["b"]), ok, e));
        var r = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserData: true)), ok, e));
        Assert.Equal(["WeekDaily"], r.Info.UserData!.Keys);
        Assert.Equal("4", r.Info.UserData["WeekDaily"].Value);
    }

    [Fact]
    public async Task User_data_limits_hold()
    {
        var (client, _) = await B.NewPlayerAsync();
        // One key more than a single update may carry; the batches of ten further down are
        // accepted.
        var eleven = Enumerable.Range(0, 11).ToDictionary(i => "k" + i, i => (string?)"v");
        await Calls.Fails<EmptyResult>(BackendErrorCode.UserDataLimitExceeded, (ok, e) => client.UpdateUserData(new UpdateUserDataRequest(eleven), ok, e));
        await Calls.Fails<EmptyResult>(BackendErrorCode.UserDataLimitExceeded, (ok, e) =>
            client.UpdateUserData(new UpdateUserDataRequest(new() { ["k"] = new string('x', 10_001) }), ok, e));
        // A key of 65 characters is bad input, whereas the oversized value above counts as a limit
        // exceeded.
        await Calls.Fails<EmptyResult>(BackendErrorCode.InvalidParams, (ok, e) =>
            client.UpdateUserData(new UpdateUserDataRequest(new() { [new string('k', 65)] = "v" }), ok, e));
        await Calls.Fails<EmptyResult>(BackendErrorCode.InvalidParams, (ok, e) => client.UpdateUserData(new UpdateUserDataRequest(new()), ok, e));
        // Ten batches of ten distinct keys fill the account to 100. This also shows that the
        // refused updates stored nothing, since one leftover key would push the last batch over
        // the limit.
        for (var batch = 0; batch < 10; batch++)
        {
            var data = Enumerable.Range(0, 10).ToDictionary(i => $"b{batch}_{i}", _ => (string?)"v");
            await Calls.Ok<EmptyResult>((ok, e) => client.UpdateUserData(new UpdateUserDataRequest(data), ok, e));
        }
        await Calls.Fails<EmptyResult>(BackendErrorCode.UserDataLimitExceeded, (ok, e) =>
            client.UpdateUserData(new UpdateUserDataRequest(new() { ["one-too-many"] = "v" }), ok, e));
        var r = await Calls.Ok<CombinedInfoResult>((ok, e) => client.GetCombinedInfo(new CombinedInfoRequest(null, new CombinedInfoOptions(GetUserData: true)), ok, e));
        // Exactly 100 means the refused extra key was not stored either.
        Assert.Equal(100, r.Info.UserData!.Count);
    }
}
