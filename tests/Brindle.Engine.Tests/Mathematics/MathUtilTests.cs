/*
 * Checks the math helpers for scalars, angles in degrees and vectors against values worked out by
 * hand. The SmoothDamp tests are simulations: the velocity passed by reference carries the state
 * from one step to the next, so each loop must keep using the same variable. They check
 * convergence, the speed limit, frames with no elapsed time and very short smooth times.
 */
using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class MathUtilTests
{
    /// <summary>
    /// Functions with two arguments ignore c, so their rows pass 0. PingPong(7, 3) has period 6,
    /// and 7 leaves 1. Angles take the short way: from 350 to 10 is +20, and LerpAngle returns 360
    /// without wrapping. MoveTowardsAngle returns the target as given, 10 and not 370, once the
    /// step of 30 covers the gap of 20.
    /// </summary>
    [Theory]
    [InlineData("Lerp", 2f, 4f, 1.5f, 4f)]
    [InlineData("Lerp", 2f, 4f, -1f, 2f)]
    [InlineData("LerpUnclamped", 2f, 4f, 1.5f, 5f)]
    [InlineData("InverseLerp", 2f, 4f, 3f, 0.5f)]
    [InlineData("InverseLerp", 2f, 4f, 9f, 1f)]
    [InlineData("InverseLerp", 3f, 3f, 3f, 0f)]
    [InlineData("Repeat", 7.5f, 3f, 0f, 1.5f)]
    [InlineData("Repeat", -0.5f, 3f, 0f, 2.5f)]
    [InlineData("PingPong", 4f, 3f, 0f, 2f)]
    [InlineData("PingPong", 7f, 3f, 0f, 1f)]
    [InlineData("DeltaAngle", 350f, 10f, 0f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, 0f, -20f)]
    [InlineData("DeltaAngle", 0f, 540f, 0f, 180f)]
    [InlineData("LerpAngle", 350f, 10f, 0.5f, 360f)]
    [InlineData("MoveTowards", 0f, 10f, 3f, 3f)]
    [InlineData("MoveTowards", 0f, 2f, 3f, 2f)]
    [InlineData("MoveTowardsAngle", 350f, 10f, 5f, 355f)]
    [InlineData("MoveTowardsAngle", 350f, 10f, 30f, 10f)]
    public void Scalar_helpers_give_hand_computed_values(string fn, float a, float b, float c, float expected)
    {
        float actual = fn switch
        {
            "Lerp" => MathUtil.Lerp(a, b, c),
            "LerpUnclamped" => MathUtil.LerpUnclamped(a, b, c),
            "InverseLerp" => MathUtil.InverseLerp(a, b, c),
            "Repeat" => MathUtil.Repeat(a, b),
            "PingPong" => MathUtil.PingPong(a, b),
            "DeltaAngle" => MathUtil.DeltaAngle(a, b),
            "LerpAngle" => MathUtil.LerpAngle(a, b, c),
            "MoveTowards" => MathUtil.MoveTowards(a, b, c),
            "MoveTowardsAngle" => MathUtil.MoveTowardsAngle(a, b, c),
            _ => throw new ArgumentException(fn),
        };
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void Approximately_sign_and_clamps()
    {
        // The tolerance grows with the operands: 0.5 is negligible beside a million, yet 0.001
        // beside 1 is not. Near zero a tiny absolute margin applies, which accepts 1e-45 but not
        // 1e-6.
        Assert.True(MathUtil.Approximately(1f, 1f + 1e-7f));
        Assert.True(MathUtil.Approximately(1e6f, 1e6f + 0.5f));
        Assert.True(MathUtil.Approximately(0f, 1e-45f));
        Assert.False(MathUtil.Approximately(1f, 1.001f));
        Assert.False(MathUtil.Approximately(0f, 1e-6f));
        // Zero counts as positive, so the sign is never 0 here.
        Assert.Equal(1f, MathUtil.Sign(0f));
        Assert.Equal(-1f, MathUtil.Sign(-0.1f));
        Assert.Equal(7, MathUtil.Clamp(9, 0, 7));
        Assert.Equal(new Vector3(2f), MathUtil.Lerp(Vector3.Zero, new Vector3(2f), 4f));
    }

    [Fact]
    public void SmoothDamp_matches_a_hand_computed_step_and_converges_without_overshoot()
    {
        // One step from 0 to 10, smooth time 1, dt 0.1: omega 2, x 0.2,
        // exp = 1 / (1 + 0.2 + 0.0192 + 0.00188) = 0.818947; change = -10, temp = -2;
        // velocity = 4 * exp = 3.275789; output = 10 - 12 * exp = 0.172634.
        float v = 0f;
        float x = MathUtil.SmoothDamp(0f, 10f, ref v, 1f, 0.1f);
        Assert.Equal(0.172634f, x, 4);
        Assert.Equal(3.275789f, v, 4);

        float previous = x;
        for (int i = 0; i < 400; i++)
        {
            // The same v is passed on from the first step; resetting it would restart the motion
            // from rest each time. The value may stand still once rounding stops it, hence >= in
            // the check below.
            x = MathUtil.SmoothDamp(x, 10f, ref v, 1f, 0.1f);
            Assert.True(x <= 10f, $"overshot to {x}");
            Assert.True(x >= previous, "went backwards");
            previous = x;
        }
        Assert.Equal(10f, x, 3);
    }

    [Fact]
    public void SmoothDamp_never_moves_faster_than_max_speed()
    {
        // Starting faster than the cap, too.
        float x = 0f, v = 50f;
        var p = Vector3.Zero;
        var pv = new Vector3(50f, 0f, 0f);
        var target = new Vector3(100f, 0f, 50f);
        for (int i = 0; i < 500; i++)
        {
            // Uneven frame times show that the cap scales with each step's own dt. The factor
            // 1.0001 in the checks only absorbs float rounding.
            float dt = i % 3 == 0 ? 0.05f : 0.016f;
            float next = MathUtil.SmoothDamp(x, 100f, ref v, 0.5f, dt, maxSpeed: 4f);
            Assert.True(next - x <= 4f * dt * 1.0001f, $"step {next - x} over {4f * dt}");
            x = next;

            var nextP = MathUtil.SmoothDamp(p, target, ref pv, 0.5f, dt, maxSpeed: 4f);
            // For vectors the cap applies to the length of the move, not to each axis. The
            // starting velocity points along x while the target is diagonal, so the turn is
            // covered too.
            Assert.True(Vector3.Distance(nextP, p) <= 4f * dt * 1.0001f);
            p = nextP;
        }
        // The steps add up to about 13.7 seconds, so at speed 4 the value can cover at most about
        // 55 of the 100 units. Passing 20 rules out a cap that holds by barely moving.
        Assert.True(x > 20f, "it still moves at about max speed");
    }

    /// <summary>
    /// The value already equals the target, so the velocity check is the telling one: a frame with
    /// zero, negative or NaN time must leave it as it was for the next real frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void SmoothDamp_with_no_elapsed_time_leaves_value_and_velocity(float dt)
    {
        float v = 2f;
        Assert.Equal(3f, MathUtil.SmoothDamp(3f, 3f, ref v, 0.3f, dt));
        Assert.Equal(2f, v);
        var vv = Vector3.One;
        Assert.Equal(Vector3.Zero, MathUtil.SmoothDamp(Vector3.Zero, Vector3.Zero, ref vv, 0.3f, dt));
        Assert.Equal(Vector3.One, vv);
    }

    [Fact]
    public void SmoothDamp_with_a_tiny_smooth_time_reaches_the_target_almost_at_once()
    {
        // The camera smooths with smoothTime × deltaTime, a few milliseconds.
        var v = Vector3.Zero;
        var target = new Vector3(10f, -20f, 0f);
        // The smooth time is 0.0024 s, so omega is 2 / 0.0024 ≈ 833 and omega × dt ≈ 13.3. With
        // the expansion used above, about 2.2 % of the distance is left after one step, inside the
        // 3 % limit.
        var r = MathUtil.SmoothDamp(Vector3.Zero, target, ref v, 0.15f * 0.016f, 0.016f);
        Assert.True(Vector3.Distance(r, target) < 0.03f * target.Length(), $"{r}");
        for (int i = 0; i < 3; i++) r = MathUtil.SmoothDamp(r, target, ref v, 0.15f * 0.016f, 0.016f);
        Assert.True(Vector3.Distance(r, target) < 0.01f, $"{r}");
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
    }

    [Fact]
    public void SmoothDampAngle_goes_the_shortest_way()
    {
        float v = 0f, a = 350f;
        // 200 steps of 0.02 s are 4 seconds, twenty smooth times. The angle goes up through 360
        // and settles at 370, which is 10 degrees without wrapping.
        for (int i = 0; i < 200; i++) a = MathUtil.SmoothDampAngle(a, 10f, ref v, 0.2f, 0.02f);
        Assert.Equal(370f, a, 2);
    }

    [Fact]
    public void Vector_helpers()
    {
        // The vector has length 5, so limiting it to 2 scales it by 0.4.
        Assert.Equal(new Vector3(0f, 3f, 4f) * 0.4f, MathUtil.ClampMagnitude(new Vector3(0f, 3f, 4f), 2f));
        Assert.Equal(90f, MathUtil.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // A zero vector has no direction; the angle is defined as 0 so that no NaN results.
        Assert.Equal(0f, MathUtil.Angle(Vector3.Zero, Vector3.UnitZ));
        // A right turn (forward to right) about up is positive, as a positive yaw is.
        Assert.Equal(90f, MathUtil.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, MathUtil.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        // The normal has length 5, so the projection must not assume a unit normal; only the y
        // part is removed.
        Assert.Equal(new Vector3(1f, 0f, 3f), MathUtil.ProjectOnPlane(new Vector3(1f, 2f, 3f), new Vector3(0f, 5f, 0f)));
        Assert.Equal(new Vector3(4f, 0f, 0f), MathUtil.MoveTowards(Vector3.Zero, new Vector3(10f, 0f, 0f), 4f));
        Assert.Equal(new Vector3(1f, 0f, 0f), MathUtil.MoveTowards(Vector3.Zero, new Vector3(1f, 0f, 0f), 4f));
    }

    [Fact]
    public void Vector_slerp_turns_the_direction_and_lerps_the_length()
    {
        // The lengths 2 and 4 blend to 3 while the direction turns halfway through the right
        // angle. A plain lerp would give (1, 0, 2), which is shorter and not at 45 degrees.
        var mid = MathUtil.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 0.5f);
        Assert.Equal(3f, mid.Length(), 4);
        Assert.Equal(45f, MathUtil.Angle(mid, Vector3.UnitX), 2);

        // Opposite vectors define no single plane to turn in, and their average is zero. The
        // result must still have unit length and stand at a right angle to both, but which
        // perpendicular is chosen is left open.
        var opposite = MathUtil.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, opposite.Length(), 4);
        Assert.Equal(90f, MathUtil.Angle(opposite, Vector3.UnitX), 2);
    }
}
