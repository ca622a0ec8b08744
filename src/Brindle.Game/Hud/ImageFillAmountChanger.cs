using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;

namespace Brindle.Game.Hud;

/// <summary>A <see cref="FillAmountChanger"/> on an interface image (taken from the children at creation when not set).</summary>
public sealed class ImageFillAmountChanger : FillAmountChanger
{
    public Image? Image;

    public override void Awake()
    {
        if (Image is null || !Image) Image = GetComponentInChildren<Image>(includeInactive: true);
    }

    public override void InstantFill(float targetFill) => SetFill(targetFill);

    public void SetFill(float targetFill)
    {
        if (Image is not null) Image.FillAmount = targetFill;
    }

    public override IEnumerator SmoothRepaintingInterpolation(float targetFill) => Interpolate(targetFill, 1f);

    public override IEnumerator FlashInterpolation(float targetFill) => Interpolate(targetFill, 2f);

    /// <summary>From the current fill towards the target, time running <paramref name="speed"/> times as fast.</summary>
    private IEnumerator Interpolate(float targetFill, float speed)
    {
        float start = Image?.FillAmount ?? 0f;
        float t = 0f;
        while (t < SlowFillTime)
        {
            SetFill(MathUtil.Lerp(start, targetFill, t / SlowFillTime));
            yield return null;
            t += speed * Time.DeltaTime;
        }
    }
}
