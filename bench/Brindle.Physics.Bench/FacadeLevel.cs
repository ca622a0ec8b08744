/*
 * Builds a benchmark scene through the engine's World and physics API from the numbers in
 * LevelLayout, then advances it one fixed step per call. After construction a caller uses either
 * Step, which sets body velocities and calls the physics directly, or StepWorldWithCharacters,
 * which steers the character components and steps the whole World. Both queue the platform moves
 * before simulating and share _step, the index from which the layout computes velocities.
 */
using System.Numerics;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Physics.Bench;

/// <summary>
/// The level as game objects: static box colliders, rigid-body capsules (or full characters), kinematic
/// movers moved through physics and trigger volumes with a listening behaviour. <see cref="Step"/> runs
/// exactly the physics step the World runs in its fixed step.
/// </summary>
internal sealed class FacadeLevel : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindle-physics-bench", Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly PhysicsSystem _physics;
    private readonly Rigidbody[] _characters = new Rigidbody[LevelLayout.Characters];
    /// <summary>
    /// Filled just when the level is built with characters. Otherwise the slots stay null, so
    /// StepWorldWithCharacters needs a level made with withCharacters: true.
    /// </summary>
    private readonly PhysicsCharacter[] _walkers = new PhysicsCharacter[LevelLayout.Characters];
    private readonly Rigidbody[] _movers = new Rigidbody[LevelLayout.Movers];
    private readonly bool _withCharacters;
    private int _step;

    public sealed class TriggerCounter : Behaviour
    {
        public int Events;
        public override void OnTriggerEnter(Collider other) => Events++;
        public override void OnTriggerStay(Collider other) => Events++;
        public override void OnTriggerExit(Collider other) => Events++;
    }

    public FacadeLevel(bool withCharacters)
    {
        _withCharacters = withCharacters;
        _world = new World(new WorldOptions { Name = "bench", Clock = new ManualClock(), DataFolder = _folder, Seed = 1 });
        // The objects below are created without naming a World, so they rely on the one entered
        // here; the scope lasts until the constructor returns.
        using var scope = _world.Enter();
        _physics = PhysicsSystem.Of(_world);
        foreach (var (center, size) in LevelLayout.StaticBoxList())
        {
            var go = new GameObject("static");
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>(c => c.Size = size);
        }
        for (int i = 0; i < LevelLayout.Characters; i++)
        {
            var go = new GameObject("character");
            go.Transform.Position = LevelLayout.CharacterStart(i);
            // Half the height, 0.9, lifts the capsule so that its foot lies at the object's
            // position. CharacterStart puts that at y = 0.01, one centimetre above the floor
            // tiles, whose top is at -0.25 + 0.25 = 0.
            go.AddComponent<CapsuleCollider>(c => { c.Radius = LevelLayout.CapsuleRadius; c.Height = LevelLayout.CapsuleHeight; c.Center = new Vector3(0, LevelLayout.CapsuleHeight * 0.5f, 0); c.Friction = 0f; });
            if (withCharacters)
            {
                _walkers[i] = go.AddComponent<PhysicsCharacter>();
                _characters[i] = go.GetComponent<Rigidbody>()!;
            }
            else
            {
                _characters[i] = go.AddComponent<Rigidbody>(r =>
                {
                    r.Mass = 70f;
                    r.UseGravity = false;
                    r.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                });
            }
        }
        for (int i = 0; i < LevelLayout.Movers; i++)
        {
            var go = new GameObject("mover");
            go.Transform.Position = LevelLayout.MoverStart(i);
            go.AddComponent<BoxCollider>(c => c.Size = LevelLayout.MoverSize);
            _movers[i] = go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        }
        for (int i = 0; i < LevelLayout.Triggers; i++)
        {
            var go = new GameObject("trigger");
            go.Transform.Position = LevelLayout.TriggerCenter(i);
            go.AddComponent<BoxCollider>(c => { c.Size = LevelLayout.TriggerSize; c.IsTrigger = true; });
            go.AddComponent<TriggerCounter>();
        }
        _physics.SyncTransforms();
    }

    /// <summary>One physics step: the same driving as the bare world, then the facade's step.</summary>
    public void Step()
    {
        for (int i = 0; i < _characters.Length; i++)
        {
            var v = LevelLayout.CharacterVelocity(i, _step);
            // X and Z are overwritten each step, while Y is carried over so that the vertical
            // velocity left by the last simulation is not wiped out.
            _characters[i].Velocity = new Vector3(v.X, _characters[i].Velocity.Y, v.Z);
        }
        MoveMovers();
        _physics.Simulate(LevelLayout.Step);
        _step++;
    }

    /// <summary>One World frame of one physics step with the character motors walking (ground probes and all).</summary>
    public void StepWorldWithCharacters()
    {
        for (int i = 0; i < _walkers.Length; i++)
        {
            // The layout's velocity has length 4, so dividing by 4 leaves a direction of length 1.
            var v = LevelLayout.CharacterVelocity(i, _step) / 4f;
            _walkers[i].SetMovementDirection(v);
        }
        MoveMovers();
        _world.Step(LevelLayout.Step);
        _step++;
    }

    private void MoveMovers()
    {
        for (int i = 0; i < _movers.Length; i++)
        {
            var rb = _movers[i];
            // The target is one step ahead of the current position. Mover 1 at step 0 has sin(1) *
            // 2 = 1.68 m/s, so it is sent 0.034 m along X.
            rb.MovePosition(rb.Position + LevelLayout.MoverVelocity(i, _step) * LevelLayout.Step);
        }
    }

    public bool WithCharacters => _withCharacters;

    public Vector3 CharacterPosition(int i) => _characters[i].Position;

    public void Dispose()
    {
        _world.Dispose();
        // Runs after the World is gone, since the World was given this folder for its data. A
        // missing folder raises an IOException subclass and is ignored too.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
