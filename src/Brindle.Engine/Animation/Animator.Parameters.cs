/*
 * Reads and writes the controller parameters that transitions and blends test. Each public
 * accessor resolves its name or hash through Param, which checks the type and returns an index
 * into the value arrays, or -1 after a warning; setters then do nothing and getters return 0 or
 * false. Bools and triggers share _bools, and a trigger is cleared by Fire when a transition uses
 * it. Damped floats also carry a velocity from call to call in _dampVelocity.
 */
namespace Brindle.Engine.Animation;

public sealed partial class Animator
{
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
        // The index test must come first, since Finite uses it to look up the parameter's name.
        if (i < 0 || !Finite(i, value)) return;
        _floats[i] = value;
        // A value set directly ends any damping; leftover velocity would push the next damped step
        // off course.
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
        // No time has passed, so value and velocity stay as they are.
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
        // _c is not null here: callers pass an index of 0 or more, which Param gives only with a
        // controller.
        WarnOnce("nan:" + i, $"A value that is not a number was ignored for the animator parameter \"{_c!.Parameters[i].Name}\" on \"{Name}\"");
        return false;
    }

    /// <summary>Critically damped smoothing (the velocity is the state carried between steps).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Keeps omega finite for tiny smooth times.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x without calling Exp: x = 0.2 gives 0.8190 against 0.8187. It falls
        // towards 0 for large x, so a long step ends near the target instead of overshooting
        // wildly.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        // From 0 to 1 with no velocity, smooth time 1 and a step of 0.1: omega is 2, temp is -0.2,
        // the velocity becomes about 0.33 and the output about 0.017, a soft start.
        float output = target + (change + temp) * exp;
        // True when a rising value ended above the target, or any other ended at or below it. The
        // value then stops on the target, and its velocity is dropped so it does not swing back.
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
            // The key holds the name, so each missing name is reported once.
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
        // Bool access also works on a trigger, so SetBool can set or clear one and GetBool can
        // read it; SetTrigger on a plain bool is refused.
        bool ok = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (ok) return i;
        WarnOnce("type:" + i + ":" + type, $"Parameter '{_c.Parameters[i].Name}' is a {actual}, not a {type}, on the animator of \"{Name}\"");
        return -1;
    }

    /// <summary>
    /// Takes a parameter of any type as a number: an int of 3 reads as 3, a set bool or trigger as
    /// 1. Unlike the public getters it gives 0 for an unknown name without a warning.
    /// </summary>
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
}
