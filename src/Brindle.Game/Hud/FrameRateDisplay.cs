using System.Globalization;
using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>The frame-rate display: frames a second over the last half second of real time, as "60 FPS".</summary>
public sealed class FrameRateDisplay : Behaviour
{
    public Text? text;

    private int _frames;
    private float _since;

    public override void Update()
    {
        _frames++;
        _since += World.Time.UnscaledDeltaTime;
        if (_since < 0.5f) return;
        if (text is not null) text.Value = Math.Round(_frames / _since).ToString(CultureInfo.InvariantCulture) + " FPS";
        _frames = 0;
        _since = 0f;
    }
}
