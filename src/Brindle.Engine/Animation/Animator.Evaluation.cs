/*
 * Runs one animation step and applies it. Evaluate takes the layers in index order: UpdateLayer
 * moves playbacks and transitions on, AccumulateLayer has the motions add weighted poses to the
 * _acc sums through AccumulatePose, and Combine mixes those sums into the _final pose, on top of
 * the layers before. WritePose then copies the result to the transforms, and DispatchEvents calls
 * the events queued on the way. The _acc arrays hold one layer at a time, so they are cleared for
 * each layer that counts.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), writes the pose and fires the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        if (_c is null || _layers.Length == 0 || _evaluating) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        float dt = deltaTime * _speed;
        _evaluating = true;
        try
        {
            _pendingEvents.Clear();
            // Starting from rest lets a bone that no layer animates now return to its rest pose.
            for (int b = 0; b < _boneCount; b++)
            {
                _finalRot[b] = _bones[b].RestRotation;
                _finalPos[b] = _bones[b].RestPosition;
            }
            for (int li = 0; li < _layers.Length; li++)
            {
                var lr = _layers[li];
                UpdateLayer(lr, dt);
                float weight = li == 0 ? 1f : lr.Weight;
                // A layer at weight 0 has still advanced, taken transitions and queued events;
                // only its pose is left out.
                if (weight <= 0f) continue;
                Array.Clear(_accRot, 0, _boneCount);
                Array.Clear(_accRotW, 0, _boneCount);
                Array.Clear(_accPos, 0, _boneCount);
                Array.Clear(_accPosW, 0, _boneCount);
                AccumulateLayer(lr);
                Combine(lr.Layer.Blending, weight);
            }
            WritePose();
        }
        finally
        {
            _evaluating = false;
        }
        // Runs after the pose is written and the flag is cleared, so event methods see the new
        // pose and may call Evaluate themselves.
        DispatchEvents();
    }

    private void UpdateLayer(LayerRuntime lr, float dt)
    {
        Advance(lr.Current, dt);
        if (lr.Next is { } next)
        {
            Advance(next, dt);
            foreach (var f in lr.Fading) Advance(f, dt);
            // A fade started from code leaves out this frame's dt, so its first evaluation shows
            // progress 0.
            if (lr.FreshTransition) lr.FreshTransition = false;
            else lr.Elapsed += dt;
            if (lr.Elapsed >= lr.Duration) CompleteTransition(lr);
        }
        // Controller transitions wait until a running fade ends. A fade completed just above has
        // cleared Next, so the new state can start its own transition in the same frame.
        if (lr.Next is null) TryTransitions(lr);
    }

    private void Advance(Playback p, float dt)
    {
        p.Prev = p.N;
        var motion = p.State.Motion;
        if (p.Fresh)
        {
            // The first step stays at the start time and only collects events there; moving on at
            // once would skip the start pose.
            p.Fresh = false;
            motion?.CollectEvents(this, p.N, p.N, true);
            return;
        }
        float len = motion?.GetLength(this) ?? 1f;
        // N counts passes, not seconds: 0.1 s at speed 1 in a motion of 2 s adds 0.05.
        p.N += dt * p.State.Speed / len;
        // Without forward movement (dt of 0, or a state speed of 0 or less) no events are
        // collected.
        if (p.N > p.Prev) motion?.CollectEvents(this, p.Prev, p.N, false);
    }

    private void TryTransitions(LayerRuntime lr)
    {
        var cur = lr.Current;
        // Any-state transitions go before those of the current state, and the first one that holds
        // wins, so list order is priority.
        foreach (var t in lr.Layer.AnyState)
        {
            if (!t.CanTransitionToSelf && t.Destination == cur.State.Index) continue;
            if (!ConditionsHold(t)) continue;
            Fire(lr, t);
            return;
        }
        foreach (var t in cur.State.Transitions)
        {
            if (t.HasExitTime && !ExitTimeReached(cur, t.ExitTime)) continue;
            if (!ConditionsHold(t)) continue;
            Fire(lr, t);
            return;
        }
    }

    private static bool ExitTimeReached(Playback p, float exitTime)
    {
        bool loop = p.State.Motion?.IsLooping ?? false;
        if (!loop || exitTime >= 1f) return p.N >= exitTime;
        // True when this step crossed the exit point of any pass. With exit time 0.75, going from
        // 1.7 to 1.8 gives floor(0.95) = 0 and floor(1.05) = 1, so it fires; from 1.8 to 1.9 both
        // give 1 and it does not.
        return Math.Floor(p.N - exitTime) > Math.Floor(p.Prev - exitTime);
    }

    private bool ConditionsHold(CompiledTransition t)
    {
        // A transition without conditions passes.
        foreach (var c in t.Conditions)
        {
            bool ok = c.Type switch
            {
                AnimatorControllerParameterType.Float => Compare(_floats[c.Parameter], c),
                AnimatorControllerParameterType.Int => Compare(_ints[c.Parameter], c),
                _ => c.Mode switch
                {
                    AnimatorConditionMode.If => _bools[c.Parameter],
                    AnimatorConditionMode.IfNot => !_bools[c.Parameter],
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Ints arrive here converted to float, which is exact only up to 16,777,216 in size.
    /// </summary>
    private static bool Compare(float v, CompiledCondition c) => c.Mode switch
    {
        AnimatorConditionMode.Greater => v > c.Threshold,
        AnimatorConditionMode.Less => v < c.Threshold,
        AnimatorConditionMode.Equals => v == c.Threshold,
        AnimatorConditionMode.NotEqual => v != c.Threshold,
        AnimatorConditionMode.If => v != 0f,
        AnimatorConditionMode.IfNot => v == 0f,
        _ => false,
    };

    private void Fire(LayerRuntime lr, CompiledTransition t)
    {
        // Only the triggers tested by the transition taken are used up; others stay set for later
        // frames.
        foreach (var c in t.Conditions)
            if (c.Type == AnimatorControllerParameterType.Trigger) _bools[c.Parameter] = false;
        // A relative duration is a fraction of the state being left: 0.25 of a 2 s state fades for
        // 0.5 s.
        float duration = t.FixedDuration ? t.Duration : t.Duration * LengthOf(lr.Current.State);
        BeginTransition(lr, t.Destination, t.Offset, duration, false);
    }

    // Started from code between frames: like a state, the fade starts counting the frame after its first evaluation.
    private void StartState(int li, int si, float normalizedTime, float duration) => BeginTransition(_layers[li], si, normalizedTime, duration, true);

    private static void BeginTransition(LayerRuntime lr, int stateIndex, float normalizedOffset, float duration, bool fresh)
    {
        var np = new Playback(lr.Layer.States[stateIndex], normalizedOffset);
        // No duration means a cut: everything that was playing is dropped at once.
        if (duration <= 0f)
        {
            lr.Current = np;
            lr.Next = null;
            lr.Fading.Clear();
            return;
        }
        if (lr.Next is { } interrupted)
        {
            // Everything playing fades out from the weight it has now.
            float p = lr.Progress;
            // If C interrupts a fade from A to B at progress 0.4, A goes to Fading with 0.6 and B
            // becomes Current with 0.4. The start weights still sum to 1, so the pose does not
            // jump.
            foreach (var f in lr.Fading) f.StartWeight *= 1f - p;
            lr.Current.StartWeight *= 1f - p;
            lr.Fading.Add(lr.Current);
            interrupted.StartWeight = p;
            lr.Current = interrupted;
            // Repeated interruptions would otherwise pile up playbacks too faint to see.
            lr.Fading.RemoveAll(static f => f.StartWeight < 1e-4f);
        }
        lr.Next = np;
        lr.Elapsed = 0f;
        lr.Duration = duration;
        lr.FreshTransition = fresh;
    }

    private static void CompleteTransition(LayerRuntime lr)
    {
        lr.Current = lr.Next!;
        // An interrupted state may carry a smaller start weight; as the only one playing it must
        // count fully in the next fade.
        lr.Current.StartWeight = 1f;
        lr.Next = null;
        lr.Fading.Clear();
    }

    private void AccumulateLayer(LayerRuntime lr)
    {
        if (lr.Next is null)
        {
            lr.Current.State.Motion?.Accumulate(this, lr.Current.N, 1f);
            return;
        }
        // All outgoing playbacks share 1 - p in proportion to their start weights, and the
        // incoming one gets p.
        float p = lr.Progress;
        float rest = 1f - p;
        Accumulate(lr.Current, lr.Current.StartWeight * rest);
        foreach (var f in lr.Fading) Accumulate(f, f.StartWeight * rest);
        Accumulate(lr.Next, p);
    }

    private void Accumulate(Playback p, float weight)
    {
        if (weight > WeightEpsilon) p.State.Motion?.Accumulate(this, p.N, weight);
    }

    /// <summary>Adds a sampled pose to the layer being evaluated.</summary>
    internal void AccumulatePose(Pose pose, float weight)
    {
        int n = pose.Count;
        for (int i = 0; i < n; i++)
        {
            int slot = pose.SetSlot(i);
            int b = BoneForSlot(pose, slot);
            if (b < 0) continue;
            byte flags = pose.SlotFlags(slot);
            if ((flags & Pose.HasRotation) != 0)
            {
                var q = pose.SlotRotation(slot);
                if (!IsFinite(q)) continue;
                // q and -q are the same rotation, but opposite signs would cancel in the sum, so
                // each is turned to the side of the rest rotation.
                if (Quaternion.Dot(q, _bones[b].RestRotation) < 0f) q = Quaternion.Negate(q);
                _accRot[b] += q * weight;
                _accRotW[b] += weight;
            }
            if ((flags & Pose.HasPosition) != 0)
            {
                var v = pose.SlotPosition(slot);
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) continue;
                _accPos[b] += v * weight;
                _accPosW[b] += weight;
            }
        }
    }

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void Combine(AnimatorLayerBlendingMode mode, float layerWeight)
    {
        for (int b = 0; b < _boneCount; b++)
        {
            ref var bone = ref _bones[b];
            // Rotations that nearly cancel leave a sum too short to normalize, so the bone keeps
            // the result of the layers before.
            if (_accRotW[b] > WeightEpsilon && _accRot[b].LengthSquared() > 1e-12f)
            {
                var q = Quaternion.Normalize(_accRot[b]);
                // Cover is how much of the bone this layer claims. If only a state at weight 0.4
                // animates it and the layer weight is 0.5, cover is 0.2 and the rest comes from
                // the layers before.
                float cover = Math.Min(_accRotW[b], 1f) * layerWeight;
                // Stays set until the bones are forgotten, so WritePose keeps writing a bone that
                // is no longer animated and brings it back to rest.
                bone.AnimatesRotation = true;
                // Override moves towards q; otherwise the turn from rest to q is scaled by cover
                // and added, so a pose equal to rest changes nothing.
                if (mode == AnimatorLayerBlendingMode.Override)
                    _finalRot[b] = cover >= 1f ? q : Quaternion.Lerp(_finalRot[b], q, cover);
                else
                    _finalRot[b] = Quaternion.Normalize(_finalRot[b] * Quaternion.Lerp(Quaternion.Identity, Quaternion.Inverse(bone.RestRotation) * q, cover));
            }
            if (_accPosW[b] > WeightEpsilon)
            {
                // Dividing by the weight gives the average position; a weight sum below 1 lowers
                // cover instead of pulling the position towards zero.
                var p = _accPos[b] / _accPosW[b];
                float cover = Math.Min(_accPosW[b], 1f) * layerWeight;
                bone.AnimatesPosition = true;
                if (mode == AnimatorLayerBlendingMode.Override)
                    _finalPos[b] = cover >= 1f ? p : Vector3.Lerp(_finalPos[b], p, cover);
                else
                    _finalPos[b] += (p - bone.RestPosition) * cover;
            }
        }
    }

    private void WritePose()
    {
        for (int b = 0; b < _boneCount; b++)
        {
            ref var bone = ref _bones[b];
            var t = bone.Transform;
            if (t.IsDestroyed) continue;
            if (bone.AnimatesRotation && t.LocalRotation != _finalRot[b]) t.LocalRotation = _finalRot[b];
            if (bone.AnimatesPosition && t.LocalPosition != _finalPos[b]) t.LocalPosition = _finalPos[b];
        }
    }

    internal void QueueEvent(AnimationEvent e) => _pendingEvents.Add(e);

    private void DispatchEvents()
    {
        // A called method may change this list through Evaluate; the index loop rereads Count,
        // where a foreach would throw.
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            // An earlier event may have destroyed or deactivated the object.
            if (IsDestroyed || !GameObject.ActiveInHierarchy) break;
            var e = _pendingEvents[i];
            var messages = World.Messages;
            int called = messages.SendArgs(GameObject, e.FunctionName, e.Arguments);
            // Nothing accepted the argument, so a method of that name without parameters is tried.
            if (called == 0 && e.Argument is not null) called = messages.SendArgs(GameObject, e.FunctionName, Array.Empty<object?>());
            if (called == 0) WarnOnce("event:" + e.FunctionName, $"The animation event \"{e.FunctionName}\" has no receiver on \"{Name}\"");
        }
        _pendingEvents.Clear();
    }

    internal void ReportSamplerFault(AnimationClip clip, Exception ex)
    {
        if ((_warned ??= new HashSet<string>()).Add("sampler:" + clip.Name))
            World.Log.Error($"The animation clip \"{clip.Name}\" failed to give a pose", ex);
    }
}
