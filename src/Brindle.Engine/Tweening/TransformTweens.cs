using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Tweening;

/// <summary>
/// Tweens of a transform on its World's runner. Each tween has the transform as its target (so
/// <c>world.Tweens.Kill(transform)</c> stops them) and ends itself when the transform is destroyed.
/// </summary>
public static class TransformTweens
{
    /// <summary>Turns to Euler angles (degrees, world space) the shortest way.</summary>
    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration) =>
        Guarded(t, t.World.Tweens.Rotate(() => t.Rotation, r => { if (!t.IsDestroyed) t.Rotation = r; }, endEuler, duration));

    /// <summary>Turns to local Euler angles (degrees) the shortest way.</summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        Guarded(t, t.World.Tweens.Rotate(() => t.LocalRotation, r => { if (!t.IsDestroyed) t.LocalRotation = r; }, endEuler, duration));

    public static Tween DoMove(this Transform t, Vector3 end, float duration) =>
        Guarded(t, t.World.Tweens.To(() => t.Position, p => { if (!t.IsDestroyed) t.Position = p; }, end, duration));

    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) =>
        Guarded(t, t.World.Tweens.To(() => t.LocalPosition, p => { if (!t.IsDestroyed) t.LocalPosition = p; }, end, duration));

    public static Tween DoScale(this Transform t, Vector3 end, float duration) =>
        Guarded(t, t.World.Tweens.To(() => t.LocalScale, v => { if (!t.IsDestroyed) t.LocalScale = v; }, end, duration));

    /// <summary>Shakes the local position around where it starts and puts it back at the end.</summary>
    public static Tween DoShakePosition(this Transform t, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Guarded(t, t.World.Tweens.Shake(() => t.LocalPosition, p => { if (!t.IsDestroyed) t.LocalPosition = p; },
            duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>Stops every tween of the transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => t.World.Tweens.Kill(t, complete);

    private static Tween Guarded(Transform t, Tween tween)
    {
        tween.SetTarget(t);
        tween.OnUpdate(() => { if (t.IsDestroyed) tween.Kill(); });
        return tween;
    }
}
