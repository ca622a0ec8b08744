/*
 * Checks two small components in single worlds without a network: the circle spawner's order and
 * positions, and the delayed fade-in of the background music. Time passes only when a test calls
 * Step or RunFor, so the limits below are simulated seconds.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Game.Match;

namespace Brindle.Game.Tests.Match;

public sealed class SmallComponentTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void Spawn_by_circle_places_the_templates_in_turn_around_its_object()
    {
        var w = _worlds.Create();
        var red = _worlds.Templates.Register("Red", x => new GameObject(x, "Red"));
        var blue = _worlds.Templates.Register("Blue", x => new GameObject(x, "Blue"));
        var ring = new GameObject(w, "Ring");
        ring.Transform.Position = new Vector3(10f, 0f, 0f);
        ring.AddComponent<SpawnByCircle>(s =>
        {
            s.list = [red, blue];
            s.numObjects = 4;
            s.radius = 2f;
        });
        w.Step();
        var children = ring.Transform.Children.ToList();
        Assert.Equal(["Red", "Blue", "Red", "Blue"], children.Select(c => c.GameObject.Name.Replace("(Clone)", "")));
        // Four objects stand 90 degrees apart, starting on +Z and turning towards +X: object 1 is
        // at 2 * (sin 90, 0, cos 90) = (2, 0, 0). The positions are local, so the ring's own
        // offset of 10 must not appear in them.
        Vector3[] expected = [new(0, 0, 2), new(2, 0, 0), new(0, 0, -2), new(-2, 0, 0)];
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], children[i].LocalPosition) < 1e-4f);
    }

    [Fact]
    public void The_background_music_starts_after_a_pause_and_fades_in_to_its_volume()
    {
        var w = _worlds.Create();
        var go = new GameObject(w, "Mode");
        var music = go.AddComponent<AudioSource>(a =>
        {
            // The source starts silent and disabled, so finding it enabled later can be put down
            // to the coroutine.
            a.PlayOnAwake = false;
            a.Volume = 0.8f;
            a.Enabled = false;
        });
        var mode = go.AddComponent<ModeBase>(m => m.m_BackGroundMusic = music);
        mode.StartCoroutine(mode.IEStartBackGroundMusic());
        // The two runs bracket the pause: still off at 1.2 s, on by 1.4 s and at that point no
        // louder than 0.2.
        w.RunFor(1.2f);
        Assert.False(music.Enabled);
        w.RunFor(0.2f);
        Assert.True(music.Enabled);
        Assert.InRange(music.Volume, 0f, 0.2f);
        w.RunFor(6f);
        Assert.InRange(music.Volume, 0.78f, 0.8f);
        Assert.True(w.Log.Contains("Start"));
    }
}
