using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.CameraRig;

/// <summary>
/// A camera placement: a follow target, a body stage (where the camera stands) and an aim stage (where it
/// looks). Every frame after the late updates the camera rig asks the live virtual camera of highest
/// <see cref="Priority"/> (the last enabled among equals) for its pose, writes it into this object's
/// transform and puts the main camera there. Without an enabled aim the camera keeps the
/// body's rotation, or, when the body sets none, this object's own rotation.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private CameraBody? _body;
    private CameraAim? _aim;

    /// <summary>The transform followed.</summary>
    public Transform? Follow { get; set; }

    /// <summary>Among live virtual cameras the highest priority drives the main camera. Default 10.</summary>
    public int Priority { get; set; } = 10;

    public CameraBody? Body => _body;

    public CameraAim? Aim => _aim;

    /// <summary>Adds a body stage of the type, replacing the current one, and returns it.</summary>
    public T AddBody<T>() where T : CameraBody, new()
    {
        if (_body is not null) _body.VirtualCamera = null;
        var body = new T { VirtualCamera = this };
        _body = body;
        return body;
    }

    /// <summary>Adds an aim stage of the type, replacing the current one, and returns it.</summary>
    public T AddAim<T>() where T : CameraAim, new()
    {
        if (_aim is not null) _aim.VirtualCamera = null;
        var aim = new T { VirtualCamera = this };
        _aim = aim;
        return aim;
    }

    public T? GetBody<T>() where T : CameraBody => _body as T;

    public T? GetAim<T>() where T : CameraAim => _aim as T;

    public void RemoveBody()
    {
        if (_body is not null) _body.VirtualCamera = null;
        _body = null;
    }

    public void RemoveAim()
    {
        if (_aim is not null) _aim.VirtualCamera = null;
        _aim = null;
    }

    /// <summary>The pose of the last update.</summary>
    public CameraState State { get; private set; }

    /// <summary>Works out this frame's pose and moves this object there.</summary>
    public CameraState UpdateCameraState(float deltaTime)
    {
        var state = new CameraState
        {
            Position = Transform.Position,
            Rotation = Transform.Rotation,
            Follow = Follow is not null && Follow ? Follow : null,
        };
        if (_body is { Enabled: true } body) body.Mutate(ref state, deltaTime);
        if (_aim is { Enabled: true } aim) aim.Mutate(ref state, deltaTime);
        if (!float.IsFinite(state.Position.X + state.Position.Y + state.Position.Z)) state.Position = Transform.Position;
        if (!float.IsFinite(state.Rotation.X + state.Rotation.Y + state.Rotation.Z + state.Rotation.W) || state.Rotation.LengthSquared() < 1e-12f)
            state.Rotation = Transform.Rotation;
        Transform.SetPositionAndRotation(state.Position, Quaternion.Normalize(state.Rotation));
        State = state;
        return state;
    }

    internal int EnableOrder;

    public override void OnEnable() => CameraRigSystem.Of(World).AddVirtualCamera(this);

    public override void OnDisable() => CameraRigSystem.Of(World).RemoveVirtualCamera(this);
}
