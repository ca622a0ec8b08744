using Brindle.Engine.Core;

namespace Brindle.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator of a World once per frame, in <see cref="WorldSystem.OnAfterUpdate"/>:
/// after all Update calls, routines and delayed calls (so parameters set there count this frame) and before
/// LateUpdate (so LateUpdate may adjust bones on top of the animated pose). Animation events run inside
/// that step, after the pose is written. Main thread only.
/// </summary>
public sealed class AnimatorSystem : WorldSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _holes;

    public override int Order => 100;

    /// <summary>The World's animator system, added on first use.</summary>
    public static AnimatorSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.GetSystem<AnimatorSystem>();
        if (s is null)
        {
            s = new AnimatorSystem();
            world.AddSystem(s);
        }
        return s;
    }

    /// <summary>How many animators are registered (enabled on active objects).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators) if (a is not null) n++;
            return n;
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0 || slot >= _animators.Count || !ReferenceEquals(_animators[slot], animator)) return;
        _animators[slot] = null;
        animator.SystemSlot = -1;
        _holes = true;
    }

    public override void OnAfterUpdate(World world)
    {
        float dt = world.Time.DeltaTime;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a is null) continue;
            try
            {
                a.Evaluate(dt);
            }
            catch (Exception ex)
            {
                world.Log.Error($"Exception evaluating the animator of \"{(a.IsDestroyed ? "(destroyed)" : a.Name)}\"", ex);
            }
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        _holes = false;
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null) continue;
            a.SystemSlot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
    }
}
