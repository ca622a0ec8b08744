using System.Collections;
using System.Text.Json;
using Brindle.Backend.Client.Models;
using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Economy;

public sealed partial class AccountInfo
{
    /// <summary>The most the script function adds in one call.</summary>
    public const int ServerCurrencyCap = 3500;

    /// <summary>Seconds after a level ends at which the end-of-match panel opens.</summary>
    public const float FinishPanelDelay = 5f;

    /// <summary>The level rewards: level reached → (game money granted, money shown on the finish panel).</summary>
    public static readonly IReadOnlyDictionary<int, (int Granted, int Shown)> LevelRewards = new Dictionary<int, (int, int)>
    {
        [2] = (600, 600),
        [3] = (1350, 1350),
        [4] = (2000, 2000),
        [5] = (2500, 2500),
        [10] = (3500, 2800),
    };

    /// <summary>Adds <paramref name="amount"/> of <paramref name="code"/> through the back-end (logged in only) and mirrors it locally.</summary>
    public void AddVirtualCurrency(string code, int amount)
    {
        if (!IsConnected || Backend is not { } backend)
        {
            World.Log.Warning($"Not logged in: {amount} {code} were not added");
            Notice(AccountNotices.RewardOffline);
            return;
        }
        backend.AddCurrency(new AddCurrencyRequest(code, amount), r =>
        {
            World.Log.Info($"Added {amount} {code} (balance {r.Balance})");
            MirrorCurrency(code, amount);
        }, e =>
        {
            World.Log.Info("DOVOLog - There was an error Adding User Virtual Currency (Client)! The error is: '" + e.Name + "'!");
            Notice(AccountNotices.Describe(e));
        });
    }

    /// <summary>The same through the script function "AddVirtualCurrency", the amount capped at <see cref="ServerCurrencyCap"/>.</summary>
    public void AddVirtualCurrencyServer(string code, int amount)
    {
        if (!IsConnected || Backend is not { } backend) return;
        int capped = Math.Min(amount, ServerCurrencyCap);
        var parameters = JsonSerializer.SerializeToElement(new Dictionary<string, object> { ["VirtualCurrencyName"] = code, ["price"] = capped });
        backend.RunScriptFunction(new RunScriptRequest("AddVirtualCurrency", parameters), r =>
        {
            if (r.FunctionResult is { ValueKind: JsonValueKind.Object } result && result.TryGetProperty("messageValue", out var message))
                World.Log.Info(message.ToString());
            MirrorCurrency(code, capped);
        }, e =>
        {
            World.Log.Info(e.Message);
            Notice(AccountNotices.Describe(e));
        });
    }

    private void MirrorCurrency(string code, int amount)
    {
        if (code is not (GameConstants.GameMoney or GameConstants.CrystalMoney) || info?.UserVirtualCurrency is not { } balances) return;
        balances[code] = balances.GetValueOrDefault(code) + amount;
        Menu.MainMenuUI.Instance?.SetAccountData();
    }

    /// <summary>The reward for reaching <paramref name="level"/> (see <see cref="LevelRewards"/>); other levels pay nothing.</summary>
    public void AddVirtualCurrencyForLevel(int level)
    {
        World.Log.Info("CurrentLevel :" + level);
        if (!LevelRewards.TryGetValue(level, out var reward)) return;
        AddVirtualCurrency(GameConstants.GameMoney, reward.Granted);
        SetFinishPanel(level, reward.Shown);
    }

    /// <summary>Opens the supervisor's end-of-match panel with <paramref name="level"/> and <paramref name="money"/> after 5 s.</summary>
    public void SetFinishPanel(int level, int money)
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(nameof(OpenPanel), new FinishStruct { level = level, money = money });
    }

    private IEnumerator OpenPanel(FinishStruct finish)
    {
        yield return new WaitForSeconds(FinishPanelDelay);
        PlayManager2.Instance?.GameEndPanelUI?.SetFinishPanel(finish.level, finish.money);
    }

    /// <summary>A diagnostic call of the entity function "HttpTrigger".</summary>
    public void CallEntityFunction()
    {
        if (!IsConnected || Backend is not { } backend) return;
        var parameters = JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["inputValue"] = "Test" });
        backend.RunEntityFunction(new RunEntityFunctionRequest(new EntityKey(_accountId, "title_player_account"), "HttpTrigger", parameters), r =>
        {
            if (r.FunctionResultTooLarge)
            {
                World.Log.Info("The function's result was too large to be returned");
                return;
            }
            World.Log.Info($"The {r.FunctionName} function took {r.ExecutionTimeMilliseconds} to complete");
            World.Log.Info("Result: " + r.FunctionResult);
        }, e => World.Log.Info("Opps Something went wrong: " + e.GenerateErrorReport()));
    }
}
