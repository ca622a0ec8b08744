/*
 * Checks how TransformSmoother turns timed samples into a pose for any moment, and how poses are
 * packed for a stream. Times are passed in as plain seconds, so no clock or network is involved.
 */
using System.Numerics;
using Brindle.Realtime.Sync;

namespace Brindle.Realtime.Tests;

public sealed class TransformSmootherTests
{
    private static Vector3 At(TransformSmoother s, double now)
    {
        s.Evaluate(now, out var p, out _);
        return p;
    }

    [Fact]
    public void Interpolates_behind_the_newest_sample_then_extrapolates_for_a_bounded_time()
    {
        var s = new TransformSmoother { InterpolationDelay = 0.1, MaxExtrapolation = 0.2 };
        // With no samples yet the position is zero.
        Assert.Equal(Vector3.Zero, At(s, 0));
        for (var i = 0; i <= 4; i++)
        {
            s.AddSample(new Vector3(i, 0, 0), Quaternion.Identity, i * 0.05);
        }

        // Samples lie 0.05 seconds and 1 unit apart, and the pose is taken 0.1 behind now. At
        // 0.125 that is time 0.025, halfway to the second sample: 0.5. At 0.35 it is 0.25, which
        // is 0.05 past the newest: 4 + 1 = 5. From 0.5 on the 0.2 cap holds it at 4 + 4 = 8.
        var cases = new (double Now, float X)[]
        {
            (0.05, 0f),
            (0.125, 0.5f),
            (0.2, 2f),
            (0.3, 4f),
            (0.35, 5f),
            (0.5, 8f),
            (5.0, 8f),
        };
        foreach (var (now, x) in cases)
        {
            Assert.Equal(x, At(s, now).X, 3);
        }
    }

    [Fact]
    public void A_long_jump_snaps_and_rotations_interpolate_the_short_way()
    {
        var s = new TransformSmoother { InterpolationDelay = 0, TeleportDistance = 5 };
        s.AddSample(Vector3.Zero, Quaternion.Identity, 0);
        s.AddSample(new Vector3(100, 0, 0), Quaternion.Identity, 0.05);
        // The jump of 100 exceeds the teleport distance of 5, so the position stays on the new
        // sample. Carrying its speed of 2000 units a second on for 0.01 would give 120.
        Assert.Equal(100f, At(s, 0.06).X, 3);

        var r = new TransformSmoother { InterpolationDelay = 0 };
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        r.AddSample(Vector3.Zero, Quaternion.Identity, 0);
        r.AddSample(Vector3.Zero, half, 1);
        r.Evaluate(0.5, out _, out var mid);
        // Halfway through a quarter turn is 45 degrees; the absolute dot product accepts either
        // sign of the quaternion.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(MathF.Abs(Quaternion.Dot(mid, expected)) > 0.9999f);
    }

    [Fact]
    public void Positions_travel_to_a_millimetre_and_clamp_at_the_range()
    {
        var w = new StateStreamWriter();
        var cases = new (Vector3 Written, Vector3 Read)[]
        {
            (new Vector3(12.3456f, -0.0004f, -777.777f), new Vector3(12.3456f, 0f, -777.777f)),
            (new Vector3(9000f, -9000f, float.NaN), new Vector3(8192f, -8192f, 0f)),
        };
        foreach (var (written, read) in cases)
        {
            w.Reset();
            w.WritePosition(written);
            // Nine bytes for three axes, against 12 for plain floats.
            Assert.Equal(9, w.Length);
            var back = new StateStreamReader(w.Span).ReadPosition();
            Assert.True(Vector3.Distance(read, back) < 0.001f, $"{written} came back as {back}");
        }
    }

    [Fact]
    public void Reads_what_the_owner_wrote_and_ignores_a_short_tick()
    {
        var w = new StateStreamWriter();
        TransformSmoother.Write(w, new Vector3(1, 2, 3), Quaternion.Identity);
        var s = new TransformSmoother { InterpolationDelay = 0 };
        Assert.True(s.Read(new StateStreamReader(w.Span), 1));
        Assert.Equal(new Vector3(1, 2, 3), At(s, 1));
        // Five bytes end inside the position. Read must return false and add no sample, so the
        // earlier pose still stands at time 2.
        Assert.False(s.Read(new StateStreamReader(w.Span[..5]), 2));
        Assert.Equal(new Vector3(1, 2, 3), At(s, 2));
    }
}
