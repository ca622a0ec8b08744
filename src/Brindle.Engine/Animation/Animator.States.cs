namespace Brindle.Engine.Animation;

public sealed partial class Animator
{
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
}
