/*
 * Runs the sandbox scene as a player would, with a simulated keyboard and a manual clock, and
 * checks that the character walks, the lamp volume reacts and the camera stays behind.
 */
using System.Numerics;
using Brindle.Engine.CameraRig;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Logging;
using Brindle.Game.Scenes;

namespace Brindle.Game.Tests.Level;

public sealed class PhysicsSandboxTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brindle-sandbox-tests", Guid.NewGuid().ToString("N"));
    private World? _world;

    public void Dispose()
    {
        // The world goes first, so that its data folder is no longer in use when it is deleted.
        _world?.Dispose();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_sandbox_character_walks_with_the_keyboard_through_the_lamp_volume_and_the_camera_follows()
    {
        var scenes = new SceneRegistry();
        PhysicsSandboxScene.Register(scenes);
        var w = _world = new World(new WorldOptions { Name = "sandbox", Clock = new ManualClock(), DataFolder = _root, Scenes = scenes, Seed = 1 });
        var keyboard = w.Input.AddDevice<Keyboard>();
        w.Input.AddDevice<Mouse>();
        Assert.True(w.LoadSceneImmediate(PhysicsSandboxScene.SceneName));
        var hero = w.FindObjectOfType<PhysicsCharacter>()!;
        w.RunFor(1f);
        // One second is enough to settle on the ground at y = 0 before walking starts.
        Assert.InRange(hero.Transform.Position.Y, -0.03f, 0.03f);
        Assert.Null(w.Find("Glow"));

        keyboard.Press(Key.W);
        bool lit = false;
        for (int i = 0; i < 140; i++)
        {
            w.Step(1f / 60f);
            // Glow exists only during part of the walk of 140 frames, about 2.3 s, so a single
            // sighting is remembered.
            lit |= w.Find("Glow") is not null;
        }
        keyboard.Release(Key.W);
        w.RunFor(1.5f);

        Assert.True(lit);
        Assert.Null(w.Find("Glow"));
        Assert.True(hero.Transform.Position.Z > -1f, $"hero at {hero.Transform.Position}");
        var camera = CameraRigSystem.Of(w).MainCamera!;
        Assert.True(camera.Transform.Position.Z < hero.Transform.Position.Z, $"camera at {camera.Transform.Position}");
        Assert.Equal(0, w.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
