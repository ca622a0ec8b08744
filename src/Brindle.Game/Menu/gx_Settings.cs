using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Bots;
using Brindle.Game.Match;

namespace Brindle.Game.Menu;

/// <summary>
/// The settings screen, in the menu and in levels: graphics quality, the frame-rate display, the look
/// sensitivity and (our addition) filling rooms with bots, each stored in the local preferences when changed
/// and read back when the screen starts.
/// </summary>
public sealed class gx_Settings : Behaviour
{
    /// <summary>The look sensitivity when none is stored.</summary>
    public const float DefaultSensitivity = 2f;

    public static readonly Color SelectedColor = MenuWidgets.Accent;
    public static readonly Color UnselectedColor = MenuWidgets.Quiet;

    /// <summary>Scene data: this screen sits in a level (a stored quality is then only marked).</summary>
    public bool inGame;

    public List<Image> m_QualityButtons = new();
    public Toggle? fpsToggle;
    public Slider? slider_Sensivity;
    public Text? text_Sensivity;
    public Toggle? botFillToggle;

    public override void Start()
    {
        var prefs = World.LocalPreferences;
        if (prefs.HasKey(GraphicsQuality.PreferenceKey))
        {
            int level = prefs.GetInt(GraphicsQuality.PreferenceKey);
            SetGraphicsQuality(level, m_QualityButtons);
            if (!inGame) GraphicsQuality.Of(World).Level = level;
        }
        else
        {
            SetGraphicsQuality(GraphicsQuality.Of(World).Level, m_QualityButtons);
        }
        if (prefs.HasKey("FPS"))
        {
            bool on = prefs.GetInt("FPS") == 1;
            fpsToggle?.SetIsOnWithoutNotify(on);
            PlayManager2.Instance?.FPS?.SetActive(on);
        }
        if (prefs.HasKey("Sensivity"))
        {
            float v = CutToOneDecimal(prefs.GetFloat("Sensivity"));
            slider_Sensivity?.SetValueWithoutNotify(v);
            if (text_Sensivity is not null) text_Sensivity.Value = Format(v);
        }
        botFillToggle?.SetIsOnWithoutNotify(BotFill.IsOn(World));
    }

    /// <summary>Sets and stores the quality level, and marks its button.</summary>
    public void setQuality(int level)
    {
        var quality = GraphicsQuality.Of(World);
        quality.Level = level;
        World.LocalPreferences.SetInt(GraphicsQuality.PreferenceKey, quality.Level);
        SetGraphicsQuality(quality.Level, m_QualityButtons);
        World.Log.Info("Quality " + GraphicsQuality.Names[quality.Level]);
    }

    /// <summary>Every button in the quiet colour, then button <paramref name="i"/> in the accent.</summary>
    public static void SetGraphicsQuality(int i, List<Image> listbuttons)
    {
        ArgumentNullException.ThrowIfNull(listbuttons);
        foreach (var b in listbuttons) b.Color = UnselectedColor;
        if (i >= 0 && i < listbuttons.Count) listbuttons[i].Color = SelectedColor;
    }

    public void ChangeSensivity()
    {
        if (slider_Sensivity is null) return;
        float v = slider_Sensivity.Value;
        World.LocalPreferences.SetFloat("Sensivity", v);
        float shown = CutToOneDecimal(v);
        if (text_Sensivity is not null) text_Sensivity.Value = Format(shown);
        World.Log.Info("Value" + Format(shown));
    }

    /// <summary>The stored look sensitivity cut to one decimal, or 2 when none is stored.</summary>
    public float GetSensivity() =>
        World.LocalPreferences.HasKey("Sensivity") ? CutToOneDecimal(World.LocalPreferences.GetFloat("Sensivity")) : DefaultSensitivity;

    /// <summary>The whole-number part of v × 10, divided by 10: 1.27 gives 1.2, 0.99 gives 0.9.</summary>
    public static float CutToOneDecimal(float v) => (int)(v * 10f) / 10f;

    public void SetFPS(bool value)
    {
        World.LocalPreferences.SetInt("FPS", value ? 1 : 0);
        PlayManager2.Instance?.FPS?.SetActive(value);
    }

    /// <summary>Turns filling rooms with bots on or off.</summary>
    public void SetBotFill(bool value) => BotFill.SetOn(World, value);

    private static string Format(float v) => v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
