using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the model below its object: parameters, layers, states,
/// transitions and cross-fades, and animation events. Each frame (see <see cref="AnimatorSystem"/>) it blends
/// the poses of the playing states and layers and writes the local rotations and positions to the
/// descendant transforms whose names match the bones (first match, depth first; bones found on first use and
/// again after <see cref="Rebind"/>). Bones that no playing state animates go back to their rest pose (their
/// values when first bound). A state or cross-fade entered during a frame shows its start in that frame's
/// pose and starts advancing the frame after.
/// Unknown names and values that are not finite are logged once and ignored. Disabling the animator pauses
/// it (its state is kept). Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Looping passes whose events one frame may fire at most (a stalled frame stays cheap).</summary>
    public const int MaxEventPassesPerFrame = 64;

    private const float WeightEpsilon = 1e-5f;

    private AnimatorController? _controller;
    private CompiledController? _c;
    private float _speed = 1f;

    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private float[] _dampVelocity = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();

    private readonly Dictionary<string, int> _boneByName = new(StringComparer.Ordinal);
    private Bone[] _bones = new Bone[16];
    private int _boneCount;
    private int[] _slotBone = Array.Empty<int>();
    private Quaternion[] _accRot = new Quaternion[16];
    private float[] _accRotW = new float[16];
    private Vector3[] _accPos = new Vector3[16];
    private float[] _accPosW = new float[16];
    private Quaternion[] _finalRot = new Quaternion[16];
    private Vector3[] _finalPos = new Vector3[16];

    private readonly List<AnimationEvent> _pendingEvents = new();
    private HashSet<string>? _warned;
    private bool _evaluating;

    internal int SystemSlot = -1;

    internal Pose SamplePose { get; } = new();

    /// <summary>The controller played; setting another one puts the bones back at rest and starts it afresh.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            RestoreRestPose();
            _controller = value;
            _c = null;
            _layers = Array.Empty<LayerRuntime>();
            if (value is not null) Bind();
        }
    }

    /// <summary>Multiplies every state's playback speed; 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : _speed;
    }

    public bool HasController => _c is not null;

    public int LayerCount => _layers.Length;

    public int ParameterCount => _c?.Parameters.Length ?? 0;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _c?.Parameters ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>A stable hash of a parameter or state name (the same in every process).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name)
            {
                h ^= ch;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    public override void OnEnable() => AnimatorSystem.Of(World).Register(this);

    public override void OnDisable() => AnimatorSystem.Of(World).Unregister(this);

    // ------------------------------------------------------------------ layers

    public int GetLayerIndex(string layerName)
    {
        if (_c is null || layerName is null) return -1;
        return _c.LayerByName.TryGetValue(layerName, out int i) ? i : -1;
    }

    public string GetLayerName(int layerIndex) => ValidLayer(layerIndex) ? _layers[layerIndex].Layer.Name : string.Empty;

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? _layers[layerIndex].Weight : 0f;

    /// <summary>Sets a layer's weight, 0 to 1 (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (!ValidLayer(layerIndex, true)) return;
        if (!float.IsFinite(weight))
        {
            WarnOnce("weight:" + layerIndex, $"A layer weight that is not a number was ignored on \"{Name}\"");
            return;
        }
        _layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
    }

    // ------------------------------------------------------------------ parameters

    public bool HasParameter(string name) => _c is not null && name is not null && _c.ParamByName.ContainsKey(name);

    public void SetFloat(string name, float value) => SetFloatAt(Param(name, AnimatorControllerParameterType.Float), value);

    public void SetFloat(int id, float value) => SetFloatAt(Param(id, AnimatorControllerParameterType.Float), value);

    /// <summary>
    /// Moves the float towards <paramref name="value"/> with critically damped smoothing that reaches it in
    /// about <paramref name="dampTime"/> seconds (the velocity is kept per parameter), over a step of
    /// <paramref name="deltaTime"/> seconds. A damp time of 0 sets the value at once.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => DampFloatAt(Param(name, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) => DampFloatAt(Param(id, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public float GetFloat(string name) => Param(name, AnimatorControllerParameterType.Float) is var i and >= 0 ? _floats[i] : 0f;

    public float GetFloat(int id) => Param(id, AnimatorControllerParameterType.Float) is var i and >= 0 ? _floats[i] : 0f;

    public void SetBool(string name, bool value) => SetBoolAt(Param(name, AnimatorControllerParameterType.Bool), value);

    public void SetBool(int id, bool value) => SetBoolAt(Param(id, AnimatorControllerParameterType.Bool), value);

    public bool GetBool(string name) => Param(name, AnimatorControllerParameterType.Bool) is var i and >= 0 && _bools[i];

    public bool GetBool(int id) => Param(id, AnimatorControllerParameterType.Bool) is var i and >= 0 && _bools[i];

    public void SetInteger(string name, int value) => SetIntAt(Param(name, AnimatorControllerParameterType.Int), value);

    public void SetInteger(int id, int value) => SetIntAt(Param(id, AnimatorControllerParameterType.Int), value);

    public int GetInteger(string name) => Param(name, AnimatorControllerParameterType.Int) is var i and >= 0 ? _ints[i] : 0;

    public int GetInteger(int id) => Param(id, AnimatorControllerParameterType.Int) is var i and >= 0 ? _ints[i] : 0;

    /// <summary>Sets a trigger; it stays set until a transition testing it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetBoolAt(Param(name, AnimatorControllerParameterType.Trigger), true);

    public void SetTrigger(int id) => SetBoolAt(Param(id, AnimatorControllerParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetBoolAt(Param(name, AnimatorControllerParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetBoolAt(Param(id, AnimatorControllerParameterType.Trigger), false);

    private void SetFloatAt(int i, float value)
    {
        if (i < 0 || !Finite(i, value)) return;
        _floats[i] = value;
        _dampVelocity[i] = 0f;
    }

    private void DampFloatAt(int i, float value, float dampTime, float deltaTime)
    {
        if (i < 0 || !Finite(i, value) || !Finite(i, dampTime) || !Finite(i, deltaTime)) return;
        if (dampTime <= 0f)
        {
            _floats[i] = value;
            _dampVelocity[i] = 0f;
            return;
        }
        if (deltaTime <= 0f) return;
        _floats[i] = SmoothDamp(_floats[i], value, ref _dampVelocity[i], dampTime, deltaTime);
    }

    private void SetBoolAt(int i, bool value)
    {
        if (i >= 0) _bools[i] = value;
    }

    private void SetIntAt(int i, int value)
    {
        if (i >= 0) _ints[i] = value;
    }

    private bool Finite(int i, float value)
    {
        if (float.IsFinite(value)) return true;
        WarnOnce("nan:" + i, $"A value that is not a number was ignored for the animator parameter \"{_c!.Parameters[i].Name}\" on \"{Name}\"");
        return false;
    }

    /// <summary>Critically damped smoothing (the velocity is the state carried between steps).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    private int Param(string name, AnimatorControllerParameterType type)
    {
        if (_c is null)
        {
            WarnOnce("nocontroller", $"The animator of \"{Name}\" has no controller");
            return -1;
        }
        if (name is null || !_c.ParamByName.TryGetValue(name, out int i))
        {
            WarnOnce("param:" + name, $"Parameter '{name}' does not exist on the animator of \"{Name}\"");
            return -1;
        }
        return CheckType(i, type);
    }

    private int Param(int id, AnimatorControllerParameterType type)
    {
        if (_c is null)
        {
            WarnOnce("nocontroller", $"The animator of \"{Name}\" has no controller");
            return -1;
        }
        if (!_c.ParamByHash.TryGetValue(id, out int i))
        {
            WarnOnce("hash:" + id, $"Parameter hash {id} does not exist on the animator of \"{Name}\"");
            return -1;
        }
        return CheckType(i, type);
    }

    private int CheckType(int i, AnimatorControllerParameterType type)
    {
        var actual = _c!.Parameters[i].Type;
        bool ok = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (ok) return i;
        WarnOnce("type:" + i + ":" + type, $"Parameter '{_c.Parameters[i].Name}' is a {actual}, not a {type}, on the animator of \"{Name}\"");
        return -1;
    }

    internal float ReadBlendParameter(string name)
    {
        if (_c is null || !_c.ParamByName.TryGetValue(name, out int i)) return 0f;
        return _c.Parameters[i].Type switch
        {
            AnimatorControllerParameterType.Float => _floats[i],
            AnimatorControllerParameterType.Int => _ints[i],
            _ => _bools[i] ? 1f : 0f,
        };
    }

    // ------------------------------------------------------------------ states

    /// <summary>Switches a layer to the state at once (no cross-fade). Layer -1: the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, out int li, out int si)) return;
        StartState(li, si, SafeTime(normalizedTime), 0f);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateNameHash, layer, out int li, out int si)) return;
        StartState(li, si, SafeTime(normalizedTime), 0f);
    }

    /// <summary>Cross-fades a layer to the state over <paramref name="fixedDuration"/> seconds, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!FindState(stateName, layer, out int li, out int si)) return;
        CrossFadeFixed(li, si, fixedDuration, fixedTimeOffset);
    }

    public void CrossFadeInFixedTime(int stateNameHash, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!FindState(stateNameHash, layer, out int li, out int si)) return;
        CrossFadeFixed(li, si, fixedDuration, fixedTimeOffset);
    }

    /// <summary>Cross-fades over a fraction of the current state's length, starting the state at a normalised time.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!FindState(stateName, layer, out int li, out int si)) return;
        float duration = SafeTime(normalizedTransitionDuration) * LengthOf(_layers[li].Current.State);
        StartState(li, si, SafeTime(normalizedTimeOffset), duration);
    }

    private void CrossFadeFixed(int li, int si, float seconds, float offsetSeconds)
    {
        var dest = _layers[li].Layer.States[si];
        StartState(li, si, SafeTime(offsetSeconds) / LengthOf(dest), SafeTime(seconds));
    }

    private static float SafeTime(float t) => float.IsFinite(t) ? Math.Max(0f, t) : 0f;

    public bool HasState(int layer, string stateName) =>
        ValidLayer(layer) && stateName is not null && _layers[layer].Layer.StateByName.ContainsKey(stateName);

    public bool IsInTransition(int layer) => ValidLayer(layer, true) && _layers[layer].Next is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        ValidLayer(layer, true) ? Info(_layers[layer], _layers[layer].Current) : default;

    /// <summary>The state being faded to, or the default value when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        ValidLayer(layer, true) && _layers[layer].Next is { } next ? Info(_layers[layer], next) : default;

    /// <summary>How far the layer's cross-fade has come, 0 to 1 (0 when not in a transition).</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!ValidLayer(layer, true) || _layers[layer].Next is null) return 0f;
        return _layers[layer].Progress;
    }

    private AnimatorStateInfo Info(LayerRuntime lr, Playback p)
    {
        var s = p.State;
        return new AnimatorStateInfo(lr.Layer.Name, s.Name, s.Tag, s.NameHash, s.TagHash, (float)p.N, LengthOf(s), s.Motion?.IsLooping ?? false, s.Speed * _speed);
    }

    private float LengthOf(CompiledState s) => s.Motion?.GetLength(this) ?? 1f;

    /// <summary>
    /// Puts every bone back at rest, finds the bones again, and resets parameters, layer weights and every
    /// layer to its default state at time 0.
    /// </summary>
    public void Rebind()
    {
        RestoreRestPose();
        if (_controller is not null) Bind();
    }

    // ------------------------------------------------------------------ evaluation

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
        DispatchEvents();
    }

    private void UpdateLayer(LayerRuntime lr, float dt)
    {
        Advance(lr.Current, dt);
        if (lr.Next is { } next)
        {
            Advance(next, dt);
            foreach (var f in lr.Fading) Advance(f, dt);
            if (lr.FreshTransition) lr.FreshTransition = false;
            else lr.Elapsed += dt;
            if (lr.Elapsed >= lr.Duration) CompleteTransition(lr);
        }
        if (lr.Next is null) TryTransitions(lr);
    }

    private void Advance(Playback p, float dt)
    {
        p.Prev = p.N;
        var motion = p.State.Motion;
        if (p.Fresh)
        {
            p.Fresh = false;
            motion?.CollectEvents(this, p.N, p.N, true);
            return;
        }
        float len = motion?.GetLength(this) ?? 1f;
        p.N += dt * p.State.Speed / len;
        if (p.N > p.Prev) motion?.CollectEvents(this, p.Prev, p.N, false);
    }

    private void TryTransitions(LayerRuntime lr)
    {
        var cur = lr.Current;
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
        return Math.Floor(p.N - exitTime) > Math.Floor(p.Prev - exitTime);
    }

    private bool ConditionsHold(CompiledTransition t)
    {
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
        foreach (var c in t.Conditions)
            if (c.Type == AnimatorControllerParameterType.Trigger) _bools[c.Parameter] = false;
        float duration = t.FixedDuration ? t.Duration : t.Duration * LengthOf(lr.Current.State);
        BeginTransition(lr, t.Destination, t.Offset, duration, false);
    }

    // Started from code between frames: like a state, the fade starts counting the frame after its first evaluation.
    private void StartState(int li, int si, float normalizedTime, float duration) => BeginTransition(_layers[li], si, normalizedTime, duration, true);

    private static void BeginTransition(LayerRuntime lr, int stateIndex, float normalizedOffset, float duration, bool fresh)
    {
        var np = new Playback(lr.Layer.States[stateIndex], normalizedOffset);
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
            foreach (var f in lr.Fading) f.StartWeight *= 1f - p;
            lr.Current.StartWeight *= 1f - p;
            lr.Fading.Add(lr.Current);
            interrupted.StartWeight = p;
            lr.Current = interrupted;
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
            if (_accRotW[b] > WeightEpsilon && _accRot[b].LengthSquared() > 1e-12f)
            {
                var q = Quaternion.Normalize(_accRot[b]);
                float cover = Math.Min(_accRotW[b], 1f) * layerWeight;
                bone.AnimatesRotation = true;
                if (mode == AnimatorLayerBlendingMode.Override)
                    _finalRot[b] = cover >= 1f ? q : Quaternion.Lerp(_finalRot[b], q, cover);
                else
                    _finalRot[b] = Quaternion.Normalize(_finalRot[b] * Quaternion.Lerp(Quaternion.Identity, Quaternion.Inverse(bone.RestRotation) * q, cover));
            }
            if (_accPosW[b] > WeightEpsilon)
            {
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
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            if (IsDestroyed || !GameObject.ActiveInHierarchy) break;
            var e = _pendingEvents[i];
            var messages = World.Messages;
            int called = messages.SendArgs(GameObject, e.FunctionName, e.Arguments);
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

    // ------------------------------------------------------------------ binding

    private void Bind()
    {
        var c = _controller!.Compile();
        _c = c;
        int n = c.Parameters.Length;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        _dampVelocity = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.Type != AnimatorControllerParameterType.Trigger && p.DefaultBool;
        }
        _layers = new LayerRuntime[c.Layers.Length];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(c.Layers[i]);
        foreach (var problem in c.Problems) WarnOnce("problem:" + problem, $"Animator controller \"{c.Source.Name}\": {problem}");
    }

    private void RestoreRestPose()
    {
        for (int b = 0; b < _boneCount; b++)
        {
            ref var bone = ref _bones[b];
            if (bone.Transform.IsDestroyed) continue;
            if (bone.AnimatesRotation) bone.Transform.LocalRotation = bone.RestRotation;
            if (bone.AnimatesPosition) bone.Transform.LocalPosition = bone.RestPosition;
        }
        Array.Clear(_bones, 0, _boneCount);
        _boneCount = 0;
        _boneByName.Clear();
        Array.Fill(_slotBone, -2);
    }

    private int BoneForSlot(Pose pose, int slot)
    {
        if (slot >= _slotBone.Length)
        {
            int old = _slotBone.Length;
            Array.Resize(ref _slotBone, Math.Max(pose.SlotCount, Math.Max(16, old * 2)));
            Array.Fill(_slotBone, -2, old, _slotBone.Length - old);
        }
        int b = _slotBone[slot];
        if (b != -2) return b;
        string name = pose.SlotName(slot);
        if (!_boneByName.TryGetValue(name, out b))
        {
            var t = FindBone(Transform, name);
            b = t is null ? -1 : AddBone(t);
            _boneByName[name] = b;
        }
        _slotBone[slot] = b;
        return b;
    }

    private int AddBone(Transform t)
    {
        if (_boneCount == _bones.Length)
        {
            int n = _bones.Length * 2;
            Array.Resize(ref _bones, n);
            Array.Resize(ref _accRot, n);
            Array.Resize(ref _accRotW, n);
            Array.Resize(ref _accPos, n);
            Array.Resize(ref _accPosW, n);
            Array.Resize(ref _finalRot, n);
            Array.Resize(ref _finalPos, n);
        }
        int b = _boneCount++;
        _bones[b] = new Bone { Transform = t, RestRotation = t.LocalRotation, RestPosition = t.LocalPosition };
        _finalRot[b] = t.LocalRotation;
        _finalPos[b] = t.LocalPosition;
        _accRot[b] = default;
        _accRotW[b] = 0f;
        _accPos[b] = default;
        _accPosW[b] = 0f;
        return b;
    }

    private static Transform? FindBone(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.GameObject.Name == name) return child;
            var found = FindBone(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    // ------------------------------------------------------------------ helpers

    private bool ValidLayer(int layer, bool warn = false)
    {
        if (layer >= 0 && layer < _layers.Length) return true;
        if (warn) WarnOnce("layer:" + layer, $"The animator of \"{Name}\" has no layer {layer}");
        return false;
    }

    private bool FindState(string stateName, int layer, out int li, out int si)
    {
        li = si = -1;
        if (_c is null)
        {
            WarnOnce("nocontroller", $"The animator of \"{Name}\" has no controller");
            return false;
        }
        if (string.IsNullOrEmpty(stateName))
        {
            World.Log.Warning($"An empty state name was asked of the animator of \"{Name}\"");
            return false;
        }
        string name = stateName;
        int dot = stateName.IndexOf('.');
        if (layer < 0 && dot > 0 && GetLayerIndex(stateName[..dot]) is var byPath and >= 0)
        {
            layer = byPath;
            name = stateName[(dot + 1)..];
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].Layer.StateByName.TryGetValue(name, out si))
            {
                li = i;
                return true;
            }
        }
        World.Log.Warning($"State could not be found: \"{stateName}\" on the animator of \"{Name}\"");
        return false;
    }

    private bool FindState(int hash, int layer, out int li, out int si)
    {
        li = si = -1;
        if (_c is null)
        {
            WarnOnce("nocontroller", $"The animator of \"{Name}\" has no controller");
            return false;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].Layer.StateByHash.TryGetValue(hash, out si))
            {
                li = i;
                return true;
            }
        }
        World.Log.Warning($"State could not be found: hash {hash} on the animator of \"{Name}\"");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        if ((_warned ??= new HashSet<string>()).Add(key)) World.Log.Warning(text);
    }

    private struct Bone
    {
        public Transform Transform;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
        public bool AnimatesRotation;
        public bool AnimatesPosition;
    }

    private sealed class Playback(CompiledState state, float normalizedTime)
    {
        public CompiledState State { get; } = state;

        /// <summary>Normalised time, unwrapped (the whole part counts passes).</summary>
        public double N = normalizedTime;

        public double Prev = normalizedTime;

        public bool Fresh = true;

        public float StartWeight = 1f;
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(CompiledLayer layer)
        {
            Layer = layer;
            Weight = layer.DefaultWeight;
            Current = new Playback(layer.States[layer.DefaultState], 0f);
        }

        public CompiledLayer Layer { get; }

        public float Weight;

        public Playback Current;

        public Playback? Next;

        public readonly List<Playback> Fading = new();

        public float Elapsed;

        public float Duration;

        public bool FreshTransition;

        public float Progress => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;
    }
}
