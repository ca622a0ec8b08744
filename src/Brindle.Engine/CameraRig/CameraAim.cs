namespace Brindle.Engine.CameraRig;

/// <summary>The stage of a <see cref="VirtualCamera"/> that sets where the camera looks.</summary>
public abstract class CameraAim
{
    /// <summary>A disabled stage is skipped; the camera then keeps the body's rotation, or its own.</summary>
    public bool Enabled { get; set; } = true;

    public VirtualCamera? VirtualCamera { get; internal set; }

    public abstract void Mutate(ref CameraState state, float deltaTime);
}
