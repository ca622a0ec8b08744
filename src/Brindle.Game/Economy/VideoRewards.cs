using System.Text.Json;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

/// <summary>
/// The back-end's check of a watched video: the script function "AddVirtualCurrencyReward" answers "Give" at most
/// once per its interval, and only then is the crystal added (the back-end accepts a crystal add only after such a
/// "Give"). The local mirror follows the add.
/// </summary>
public static class VideoRewards
{
    public const string FunctionName = "AddVirtualCurrencyReward";

    /// <summary>Asks whether <paramref name="currency"/> may be given for a video, and adds one crystal when the answer is "Give".</summary>
    public static void Claim(World world, GameConstants.GameMoneyEnum currency)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<BackendClient>() is not { } backend || !backend.IsLoggedIn())
        {
            world.Log.Warning("Not logged in: the video reward was not claimed");
            AccountInfo.Of(world).Notice(AccountNotices.RewardOffline);
            return;
        }
        var parameters = JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["numberVR"] = currency.ToString() });
        backend.RunScriptFunction(new RunScriptRequest(FunctionName, parameters), r =>
        {
            string value = r.FunctionResult is { ValueKind: JsonValueKind.Object } result && result.TryGetProperty("msValue", out var ms) ? ms.ToString() : "";
            world.Log.Info(value);
            if (value == "Give" && currency == GameConstants.GameMoneyEnum.CR)
            {
                AccountInfo.Of(world).AddVirtualCurrency(GameConstants.CrystalMoney, 1);
                return;
            }
            if (value == "Wait" && r.FunctionResult is { } wait && wait.TryGetProperty("secondsLeft", out var left) && left.TryGetInt64(out long seconds))
                AccountInfo.Of(world).Notice($"The next free crystal opens in {Math.Max(1, (seconds + 59) / 60)} min, so this video paid none.");
        }, e =>
        {
            world.Log.Info(e.Message);
            AccountInfo.Of(world).Notice(AccountNotices.Describe(e));
        });
    }

    /// <summary>The crystal of a video watched to its end.</summary>
    public static void ClaimCrystal(World world) => Claim(world, GameConstants.GameMoneyEnum.CR);
}
