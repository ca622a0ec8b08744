namespace Brindle.Engine.CameraRig;

/// <summary>Puts the camera exactly at its follow target (first-person views).</summary>
public sealed class HardLockToTarget : CameraBody
{
    public override void Mutate(ref CameraState state, float deltaTime)
    {
        if (state.Follow is { } f && f) state.Position = f.Position;
    }
}
