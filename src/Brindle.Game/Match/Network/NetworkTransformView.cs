using Brindle.Engine.Core;
using Brindle.Realtime.Sync;

namespace Brindle.Game.Match.Network;

/// <summary>
/// Streams its object's position and rotation from the owner and moves the other clients' copies there
/// smoothly (interpolated a little behind, extrapolated briefly when ticks are late, snapped on teleports).
/// </summary>
public sealed class NetworkTransformView : Behaviour, INetworkObservable
{
    private readonly TransformSmoother _smoother = new();
    private NetworkView? _view;

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.Writer is { } w) TransformSmoother.Write(w, Transform.Position, Transform.Rotation);
        else if (stream.Reader is { } r) _smoother.Read(r, World.Time.RealTimeSeconds);
    }

    public override void Awake() => _view = GetComponent<NetworkView>();

    public override void Update()
    {
        if (_view is null || _view.IsMine || !_smoother.HasSample) return;
        _smoother.Evaluate(World.Time.RealTimeSeconds, out var position, out var rotation);
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Forgets the received positions (after a teleport of a remote copy).</summary>
    public void ClearSamples() => _smoother.Clear();
}
