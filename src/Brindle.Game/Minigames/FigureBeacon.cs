using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Tweening;

namespace Brindle.Game.Minigames;

/// <summary>
/// A large figure hanging over the arena that shows the shape <see cref="Mode"/> announced: one child object per
/// shape, in <see cref="Figures"/> order, of which only the announced one is shown, popping in when it changes.
/// It turns slowly about the vertical. Hidden until the first announcement.
/// </summary>
public sealed class FigureBeacon : Behaviour
{
    public Mode_RememberFigure? Mode;

    /// <summary>The shown object of each shape, indexed by <see cref="Figures"/>.</summary>
    public GameObject[] Shapes = [];

    /// <summary>Turning speed, degrees per second.</summary>
    public float DegreesPerSecond = 40f;

    public override void Start()
    {
        foreach (var shape in Shapes) shape?.SetActive(false);
        if (Mode is { } mode && mode) mode.FigureAnnounced += Show;
    }

    public override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));

    public override void OnDestroy()
    {
        if (Mode is { } mode) mode.FigureAnnounced -= Show;
    }

    private void Show(Figures figure)
    {
        for (int i = 0; i < Shapes.Length; i++)
        {
            if (Shapes[i] is not { } shape || !shape) continue;
            bool shown = i == (int)figure;
            shape.SetActive(shown);
            if (!shown) continue;
            var full = shape.Transform.LocalScale;
            shape.Transform.DoKill();
            shape.Transform.LocalScale = full * 0.3f;
            shape.Transform.DoScale(full, 0.35f).SetEase(Easing.OutBack);
        }
    }
}
