using System.Globalization;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>The interface's health bar: the local body's health calls <see cref="SetHealthUI"/> when it changes.</summary>
public sealed class PlayerHealthUI : Behaviour
{
    public Slider? slider_Health;
    public Text? text_Value;

    /// <summary>Shows <paramref name="value"/> on the bar and as "value/100", whatever the health's maximum.</summary>
    public void SetHealthUI(float value)
    {
        slider_Health?.SetValueWithoutNotify(value);
        if (text_Value is not null) text_Value.Value = value.ToString(CultureInfo.InvariantCulture) + "/100";
    }
}
