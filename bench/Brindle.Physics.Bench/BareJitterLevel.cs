/*
 * Builds the layout from LevelLayout directly on Jitter2 and advances it one fixed step at a time.
 * The constructor creates static boxes, characters, movers and triggers; Step then sets velocities
 * from the layout's script and runs the solver. The object is its own broad-phase filter and uses
 * the set of trigger shapes to drop their pairs.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brindle.Physics.Bench;

/// <summary>The level in a plain Jitter2 world: trigger bodies kept out of the solver by a broad-phase filter.</summary>
internal sealed class BareJitterLevel : IBroadPhaseFilter, IDisposable
{
    private readonly World _world = new();
    private readonly RigidBody[] _characters = new RigidBody[LevelLayout.Characters];
    private readonly RigidBody[] _movers = new RigidBody[LevelLayout.Movers];
    /// <summary>
    /// Filled by the constructor and looked up by reference in Filter. A trigger shape missing here
    /// would collide like any other static box.
    /// </summary>
    private readonly HashSet<RigidBodyShape> _triggers = new(ReferenceEqualityComparer.Instance);
    private int _step;

    public BareJitterLevel()
    {
        _world.BroadPhaseFilter = this;
        foreach (var (center, size) in LevelLayout.StaticBoxList())
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            b.Position = center;
            b.MotionType = MotionType.Static;
        }
        for (int i = 0; i < LevelLayout.Characters; i++)
        {
            var b = _world.CreateRigidBody();
            // The shape takes the length between the two end caps, so both radii come off the full
            // height: height 2 and radius 0.5 leave 1.
            var capsule = new CapsuleShape(LevelLayout.CapsuleRadius, LevelLayout.CapsuleHeight - 2f * LevelLayout.CapsuleRadius);
            // Raised by half the height, so that the body's position is at the character's feet.
            // Preserve leaves the mass alone here; it is set below, once the shape is attached.
            b.AddShape(new TransformedShape(capsule, new JVector(0, LevelLayout.CapsuleHeight * 0.5f, 0)), MassInertiaUpdateMode.Preserve);
            b.Position = LevelLayout.CharacterStart(i);
            b.AffectedByGravity = false;
            // Characters may move freely but turn only about the vertical axis, so contacts cannot
            // tip them over.
            b.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularY;
            b.SetMassInertia(70f);
            _characters[i] = b;
        }
        for (int i = 0; i < LevelLayout.Movers; i++)
        {
            var b = _world.CreateRigidBody();
            var s = LevelLayout.MoverSize;
            b.AddShape(new BoxShape(s.X, s.Y, s.Z), MassInertiaUpdateMode.Preserve);
            b.Position = LevelLayout.MoverStart(i);
            // Kinematic bodies follow the velocity they are given and are not pushed back by what
            // they hit.
            b.MotionType = MotionType.Kinematic;
            _movers[i] = b;
        }
        for (int i = 0; i < LevelLayout.Triggers; i++)
        {
            var b = _world.CreateRigidBody();
            var s = LevelLayout.TriggerSize;
            var shape = new BoxShape(s.X, s.Y, s.Z);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Position = LevelLayout.TriggerCenter(i);
            b.MotionType = MotionType.Static;
            _triggers.Add(shape);
        }
    }

    public void Step()
    {
        for (int i = 0; i < _characters.Length; i++)
        {
            var v = LevelLayout.CharacterVelocity(i, _step);
            // Only the horizontal part is scripted; the vertical speed left by the solver is kept.
            _characters[i].Velocity = new JVector(v.X, _characters[i].Velocity.Y, v.Z);
        }
        for (int i = 0; i < _movers.Length; i++) _movers[i].Velocity = LevelLayout.MoverVelocity(i, _step);
        // The second argument turns multithreading off, so the step runs on the calling thread.
        _world.Step(LevelLayout.Step, false);
        // Raised last, so characters and movers read the same step number, starting from 0.
        _step++;
    }

    public Vector3 CharacterPosition(int i) => _characters[i].Position;

    /// <summary>
    /// False drops the pair before contacts are made. One trigger on either side is enough, so a
    /// character passes through it; all other pairs are kept.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !(proxyA is RigidBodyShape a && _triggers.Contains(a)) && !(proxyB is RigidBodyShape b && _triggers.Contains(b));

    public void Dispose() => _world.Dispose();
}
