using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Player;

namespace Brindle.Game.Minigames;

/// <summary>
/// The top of a sweeping arm: nobody can ride it. While the local player's body is inside this trigger it is
/// shoved along the trigger's forward and upwards by <see cref="Speed"/> (a change of velocity), at most every
/// <see cref="Interval"/> seconds. Remote bodies are shoved by their own clients. Main thread only.
/// </summary>
public sealed class ArmShove : Behaviour
{
    /// <summary>The change of velocity of a shove, metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>The least time between two shoves of the same body, seconds.</summary>
    public float Interval = 0.3f;

    private double _lastShove = double.NegativeInfinity;

    public override void OnTriggerEnter(Collider other) => Shove(other);

    public override void OnTriggerStay(Collider other) => Shove(other);

    private void Shove(Collider other)
    {
        if (!LocalPlayerCheck.IsLocalPlayer(other, out var root)) return;
        double now = World.Time.FixedTime;
        if (now - _lastShove < Interval) return;
        if (root.GetComponent<PlayerSetup>() is not { } body || body.GetComponent<Rigidbody>() is not { } rb || !rb) return;
        _lastShove = now;
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-6f) forward = Vector3.Normalize(forward);
        rb.AddForce((forward + Vector3.UnitY) * Speed, ForceMode.VelocityChange);
    }
}
