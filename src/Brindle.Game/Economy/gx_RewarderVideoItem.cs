using Brindle.Engine.Core;

namespace Brindle.Game.Economy;

/// <summary>
/// The video unlock of a player skin: how many videos unlock it and for how long. Only its rule is kept here;
/// while videos cannot be watched the skin stays locked and the shop shows the rule.
/// </summary>
public sealed class gx_RewarderVideoItem : Behaviour
{
    public const string CurrentViewName = "CV";

    /// <summary>The unlocked item's id, also the key of its owned flag.</summary>
    public string typePropsReward = "";

    public bool isForever;
    public int valueHour = 8;
    public int currentViewTotake = 1;

    /// <summary>The rule in one plain sentence.</summary>
    public string Rule => (currentViewTotake == 1 ? "Watch 1 video" : $"Watch {currentViewTotake} videos")
        + (isForever ? " to unlock it for good." : $" to wear it for {valueHour} hours.");
}
