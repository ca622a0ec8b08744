/*
 * Pins down the rotation conventions of Rotations and MathUtil: the signs and order of Euler
 * angles, the way back from a quaternion, look rotations and the smaller helpers. Most checks turn
 * a known axis and compare the result through Near, because different quaternions and Euler
 * triples can stand for the same rotation. Angles are in degrees throughout.
 */
using System.Numerics;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Tests.Mathematics;

public sealed class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_convention_yaw_turns_right_pitch_looks_down_roll_tilts_left()
    {
        Near(Vector3.UnitX, MathUtil.Forward(Rotations.Euler(0f, 90f, 0f)));
        Near(-Vector3.UnitY, MathUtil.Forward(Rotations.Euler(90f, 0f, 0f)));
        Near(-Vector3.UnitX, MathUtil.Up(Rotations.Euler(0f, 0f, 90f)));
        // Applied about Z first, then X, then Y.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Rotations.Euler(0f, 0f, 25f)), Rotations.Euler(40f, 0f, 0f)), Rotations.Euler(0f, 70f, 0f));
        Near(stepwise, MathUtil.Rotate(Rotations.Euler(40f, 70f, 25f), v));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 15f)]
    [InlineData(275f, 123f, 359f)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var back = Rotations.ToEuler(q);
        // Compares the rotations themselves first. The component checks below also need inputs in
        // the form ToEuler returns: angles from 0 to 360 and a pitch within 90 degrees of level,
        // since (x, y, z) and (180 - x, y + 180, z + 180) are the same rotation.
        Assert.True(MathUtil.Angle(q, Rotations.Euler(back)) < 0.05f, $"{back}");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up_close()
    {
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        Near(dir, MathUtil.Forward(q));
        Near(Vector3.UnitY, MathUtil.Up(q));
        Assert.Equal(45f, Rotations.ToEuler(q).Y, 2);

        var tilted = MathUtil.LookRotation(new Vector3(0f, 1f, 1f), Vector3.UnitY);
        // The direction is not unit length and rises 45 degrees; the pitch of -45 comes back as
        // 315.
        Assert.Equal(315f, Rotations.ToEuler(tilted).X, 2); // looking up is a negative pitch

        // Degenerate inputs still give a rotation that looks along forward.
        Near(-Vector3.UnitY, MathUtil.Forward(MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitY)));
        // A zero vector has no direction, so the result must be exactly the identity and not NaN.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void Rotation_helpers()
    {
        var a = Rotations.Euler(0f, 10f, 0f);
        var b = Rotations.Euler(0f, 100f, 0f);
        Assert.Equal(90f, MathUtil.Angle(a, b), 2);
        // Negating all four components gives the same rotation, so the angle must be 0 and not
        // 360.
        Assert.Equal(0f, MathUtil.Angle(a, new Quaternion(-a.X, -a.Y, -a.Z, -a.W)));
        Assert.True(MathUtil.RotationsEqual(a, Rotations.Euler(0f, 10.05f, 0f)));
        // Together with the line above this places the tolerance of RotationsEqual between 0.05
        // and 1 degree.
        Assert.False(MathUtil.RotationsEqual(a, Rotations.Euler(0f, 11f, 0f)));

        // From 10 toward 100 degrees by at most 30 gives 40.
        Assert.Equal(40f, Rotations.ToEuler(MathUtil.RotateTowards(a, b, 30f)).Y, 2);
        // The step of 200 exceeds the 90 degrees left, so the target itself is returned without
        // overshoot.
        Assert.Equal(b, MathUtil.RotateTowards(a, b, 200f));

        Near(Vector3.UnitX, MathUtil.Rotate(MathUtil.FromToRotation(Vector3.UnitZ, Vector3.UnitX), Vector3.UnitZ));
        // Opposite vectors have a zero cross product and so no unique axis; any perpendicular axis
        // must do.
        Near(-Vector3.UnitZ, MathUtil.Rotate(MathUtil.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ), Vector3.UnitZ));
        // The axis has length 3, so AngleAxis has to normalize it to give a true rotation.
        Near(Vector3.UnitX, MathUtil.Rotate(MathUtil.AngleAxis(90f, Vector3.UnitY * 3f), Vector3.UnitZ));

        // Slerp takes the short way across 0 degrees.
        var s = MathUtil.Slerp(Rotations.Euler(0f, 350f, 0f), Rotations.Euler(0f, 10f, 0f), 0.5f);
        // Halfway from 350 to 10 is 0 on the short way; the long way would end at 180.
        Assert.True(MathUtil.Angle(s, Quaternion.Identity) < 0.05f);
    }
}
