/*
 * Checks that a world advances the tweens made on its transforms as its frames run, and drops them
 * once their object is destroyed.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Tweening;

namespace Brindle.Engine.Tests.Tweening;

public sealed class TransformTweenTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void A_world_runs_transform_tweens_with_its_frames_and_a_destroyed_target_ends_them()
    {
        var w = _worlds.Create();
        GameObject go;
        // The constructor is given no world, so the object joins the one entered here.
        using (w.Enter()) go = new GameObject("doll");
        bool done = false;
        go.Transform.DoRotate(new Vector3(0, 120, 0), 1f).SetEase(Easing.Linear).OnComplete(() => done = true);
        w.RunFor(0.5f, 0.05f);
        // Linear easing is at about 60 degrees halfway.
        Assert.InRange(go.Transform.EulerAngles.Y, 50f, 70f);
        w.RunFor(0.6f, 0.05f);
        Assert.True(done);
        Assert.True(MathUtil.RotationsEqual(Rotations.Euler(0, 120, 0), go.Transform.Rotation));

        go.Transform.DoMove(new Vector3(10, 0, 0), 1f);
        w.Destroy(go);
        w.RunFor(0.2f, 0.05f);
        // The move had 0.8 s left, so only the destruction can have ended it.
        Assert.Equal(0, w.Tweens.Count);
    }
}
