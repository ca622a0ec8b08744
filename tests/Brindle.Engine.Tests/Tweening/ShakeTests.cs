/*
 * Checks the shake tween, which moves a position around its start and then puts it back. Run
 * drives one shake to its end with a seeded Rng and records the offset of each value written. The
 * tests then look at the size, fading, rounding and repeatability of those offsets. The last test
 * steps a runner by hand, because it needs a delay and an early end.
 */
using System.Numerics;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Tweening;

namespace Brindle.Engine.Tests.Tweening;

public sealed class ShakeTests
{
    /// <summary>
    /// Not at the origin, so a shake that wrote bare offsets instead of start plus offset would be
    /// noticed.
    /// </summary>
    private static readonly Vector3 Start = new(3f, 1f, -2f);

    // Runs a shake to its end at 60 frames per second and returns the offsets it wrote.
    private static (List<Vector3> Offsets, Vector3 End, int Completes) Run(
        Rng rng, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true,
        bool snapping = false)
    {
        var errors = new List<Exception>();
        var runner = new TweenRunner(errors.Add, rng);
        var position = Start;
        var offsets = new List<Vector3>();
        int completes = 0;
        runner.Shake(() => position, p => { position = p; offsets.Add(p - Start); }, duration, strength, vibrato,
            randomness, snapping, fadeOut).OnComplete(() => completes++);
        // The limit of 1000 updates, over 16 s of play, keeps a shake that never ends from hanging
        // the test.
        for (int i = 0; i < 1000 && runner.Count > 0; i++) runner.Update(1f / 60f, 1f / 60f);
        Assert.Empty(errors);
        return (offsets, position, completes);
    }

    [Fact]
    public void Shakes_around_the_start_within_strength_and_puts_it_back_exactly()
    {
        var (offsets, end, completes) = Run(new Rng(5), 2f, new Vector3(1f), vibrato: 4, randomness: 20f, fadeOut: false);
        // Compared without tolerance: the start itself must be written back, not a sum that comes
        // close to it.
        Assert.Equal(Start, end);
        Assert.Equal(1, completes);
        Assert.All(offsets, o => Assert.True(o.Length() <= 1.0001f, $"{o}"));
        Assert.True(offsets.Max(o => o.Length()) > 0.9f, "it really moves");
    }

    [Fact]
    public void Fade_out_shrinks_the_swings_and_no_fade_keeps_them()
    {
        // Takes the largest offset between 70 % and 90 % of the run. With 120 offsets that is
        // numbers 84 to 107, which leaves out the end, where the position returns to the start.
        static float LateSwing(List<Vector3> offsets) =>
            offsets.Skip(offsets.Count * 7 / 10).Take(offsets.Count * 2 / 10).Max(o => o.Length());

        // Both runs use the same seed, so fading is the only difference between them.
        var faded = Run(new Rng(8), 2f, new Vector3(1f), fadeOut: true).Offsets;
        var steady = Run(new Rng(8), 2f, new Vector3(1f), fadeOut: false).Offsets;
        Assert.True(LateSwing(faded) < 0.45f, $"{LateSwing(faded)}");
        Assert.True(LateSwing(steady) > 0.9f, $"{LateSwing(steady)}");
    }

    [Fact]
    public void Per_axis_strength_keeps_a_zero_axis_still_and_snapping_rounds()
    {
        var (offsets, _, _) = Run(new Rng(2), 1f, new Vector3(2f, 0f, 0.5f));
        Assert.All(offsets, o => Assert.Equal(0f, o.Y));
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 2.0001f && MathF.Abs(o.Z) <= 0.5001f));

        // A strength of 3 leaves room for offsets that do not round to zero.
        var snapped = Run(new Rng(2), 1f, new Vector3(3f), snapping: true).Offsets;
        Assert.All(snapped, o => Assert.Equal(new Vector3(MathF.Round(o.X), MathF.Round(o.Y), MathF.Round(o.Z)), o));
    }

    [Fact]
    public void Same_seed_same_shake()
    {
        Assert.Equal(Run(new Rng(77), 1f, new Vector3(1f)).Offsets, Run(new Rng(77), 1f, new Vector3(1f)).Offsets);
        Assert.NotEqual(Run(new Rng(77), 1f, new Vector3(1f)).Offsets, Run(new Rng(78), 1f, new Vector3(1f)).Offsets);
    }

    [Fact]
    public void Start_is_read_after_the_delay_and_restored_when_completed_early()
    {
        var errors = new List<Exception>();
        var runner = new TweenRunner(errors.Add);
        var position = Vector3.Zero;
        var shake = runner.Shake(() => position, p => position = p, 1f, 1f).SetDelay(0.5f);
        position = Start;
        // The first 0.5 s use up the delay and 0.1 s goes into the shake. The start is read only
        // now, after the position was moved away from zero.
        runner.Update(0.6f, 0.6f);
        Assert.NotEqual(Start, position);
        shake.Kill(complete: true);
        Assert.Equal(Start, position);
        Assert.Empty(errors);
    }
}
