using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Economy;

/// <summary>One day tile of the weekly ladder: its button (bright once the day was taken) and check mark.</summary>
public sealed class DailyButton : Behaviour
{
    public Button? ClaimButton;
    public Image? CheckMark;

    /// <summary>The tile's frame, lit on the next day to take.</summary>
    public Image? frame;

    /// <summary><paramref name="x"/> true: not taken (button dimmed, no check mark); false: taken.</summary>
    public void SetClaimed(bool x)
    {
        if (ClaimButton is not null) ClaimButton.Interactable = !x;
        CheckMark?.GameObject.SetActive(!x);
    }
}
