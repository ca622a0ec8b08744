using System.Collections;
using Brindle.Engine.Core;

namespace Brindle.Game.Hud;

/// <summary>
/// Moves a fill amount (0 … 1) to a target in one of three ways (<see cref="FillProperties"/>): at once, or by a
/// timed routine over <see cref="SlowFillTime"/> seconds (flash: half of it). The routines do not write the exact
/// target at the end: the last value is the one for the last time step below the length.
/// </summary>
public abstract class FillAmountChanger : Behaviour
{
    public enum FillProperties
    {
        Flash = 0,
        SmoothRepainting = 1,
        InstantFillChange = 2,
    }

    public FillProperties Properties = FillProperties.SmoothRepainting;

    /// <summary>Seconds of an animated fill.</summary>
    public float SlowFillTime = 0.5f;

    /// <summary>Reaches <paramref name="targetFill"/> the way <see cref="Properties"/> says.</summary>
    public virtual void SmoothFillInterpolation(float targetFill)
    {
        switch (Properties)
        {
            case FillProperties.Flash:
                StartCoroutine(FlashInterpolation(targetFill));
                break;
            case FillProperties.SmoothRepainting:
                StartCoroutine(SmoothRepaintingInterpolation(targetFill));
                break;
            case FillProperties.InstantFillChange:
                InstantFill(targetFill);
                break;
        }
    }

    public abstract IEnumerator FlashInterpolation(float targetFill);

    public abstract IEnumerator SmoothRepaintingInterpolation(float targetFill);

    public abstract void InstantFill(float targetFill);
}
