using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;

namespace Brindle.Game.Player;

/// <summary>
/// A trigger volume on a weapon or a fist: while its collider is enabled (a strike), the first body root it
/// touches takes damage or a push; later contacts of the same strike are ignored until the next strike
/// clears <see cref="isTrigger"/>.
/// </summary>
public sealed class HitBox : Behaviour
{
    public enum HitType
    {
        // The name is kept as the game's design spells it.
        Damageble = 0,
        Punched = 1,
    }

    public enum HitBoxType
    {
        Damage = 1,
        Recoil = 2,
    }

    public PlayerSetup? playerSetup;
    public float damage;
    public BoxCollider? hitBoxCollider;

    /// <summary>Optional hit effect, created where the hit landed and removed after its particle time.</summary>
    public Template? hitParticles;

    public bool isTrigger;
    public HitBoxType triggerType = (HitBoxType)3;
    public HitType hitType;

    public override void Awake()
    {
        if (hitBoxCollider is null) hitBoxCollider = GetComponent<BoxCollider>();
    }

    // The names of the method and its parameter are kept as the game's design spells them.
    /// <summary>Makes the physics engine ignore contacts between this hit box and <paramref name="coliderIgnore"/>.</summary>
    public void IgroreCollision(Collider? coliderIgnore)
    {
        if (hitBoxCollider is null || coliderIgnore is null || !coliderIgnore) return;
        Brindle.Engine.Physics.Physics.IgnoreCollision(hitBoxCollider, coliderIgnore);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (isTrigger || other is null || !other) return;
        if (hitBoxCollider is not null && !hitBoxCollider.Enabled) return;
        var target = other.GetComponent<IEDamagable>();
        if (target is null) return;
        if (playerSetup is not null && playerSetup && ReferenceEquals(other.GameObject, playerSetup.GameObject)) return;
        World.Log.Info("HitBoxDamage + " + other.GameObject.Name + "ROOT NAME " + other.Transform.Root.Name);
        isTrigger = true;
        if (hitType == HitType.Punched)
        {
            var forward = playerSetup is not null && playerSetup ? playerSetup.Transform.Forward : Transform.Forward;
            target.ApplyPunch(forward);
            return;
        }
        var point = other.ClosestPointOnBounds(Transform.Position);
        target.ApplyDamage((int)damage, point);
        if (hitParticles is null) return;
        var fx = World.Instantiate(hitParticles, point, System.Numerics.Quaternion.Identity);
        if (fx is null) return;
        var ps = fx.GetComponent<ParticleSystem>();
        World.Destroy(fx, ps is null ? 1f : ps.Duration + ps.StartLifetime);
    }
}
