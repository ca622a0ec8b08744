using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.CameraRig;

/// <summary>
/// Aims the camera by two angles: <see cref="VerticalAxis"/> (pitch, negative looks up; limits ±70 by
/// default) and <see cref="HorizontalAxis"/> (heading, wrapping at ±180). Each update keeps the values
/// within their limits.
/// </summary>
public sealed class PointOfViewAim : CameraAim
{
    public AimAxis VerticalAxis { get; } = new(-70f, 70f, false);

    public AimAxis HorizontalAxis { get; } = new(-180f, 180f, true);

    public override void Mutate(ref CameraState state, float deltaTime)
    {
        VerticalAxis.Clamp();
        HorizontalAxis.Clamp();
        state.Rotation = Rotations.Euler(VerticalAxis.Value, HorizontalAxis.Value, 0f);
    }
}
