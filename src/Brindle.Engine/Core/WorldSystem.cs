namespace Brindle.Engine.Core;

/// <summary>
/// An engine service ticked by the World at fixed points of its frame (input, networking, physics,
/// animation, tweens). Systems run in ascending <see cref="Order"/>; all calls are on the main thread.
/// Frame: OnFrameStart; per physics step: components' FixedUpdate then OnFixedStep; Update;
/// OnAfterUpdate; LateUpdate; OnLateUpdate; OnFrameEnd.
/// </summary>
public abstract class WorldSystem
{
    public virtual int Order => 0;

    public virtual void OnFrameStart(World world) { }

    /// <summary>After the components' FixedUpdate of a physics step of <paramref name="dt"/> seconds.</summary>
    public virtual void OnFixedStep(World world, float dt) { }

    public virtual void OnAfterUpdate(World world) { }

    public virtual void OnLateUpdate(World world) { }

    public virtual void OnFrameEnd(World world) { }

    /// <summary>When the World is disposed.</summary>
    public virtual void OnDispose(World world) { }
}
