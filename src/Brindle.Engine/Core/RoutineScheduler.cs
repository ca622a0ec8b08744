using System.Collections;

namespace Brindle.Engine.Core;

/// <summary>Runs a World's timed routines. Main-thread only.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _hasFinished;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>How many routines are running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"Routine {name ?? body.GetType().Name} not started: \"{owner.Name}\" is inactive");
            r.IsRunning = false;
            return r;
        }
        (owner.RoutineList ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal Routine? StartByName(Behaviour owner, string methodName, object? argument)
    {
        var args = argument is null ? Array.Empty<object?>() : new[] { argument };
        var m = MethodCache.FindCallable(owner.GetType(), methodName, args);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            _world.Log.Error($"Coroutine '{methodName}' couldn't be started on {owner.GetType().Name}: no such routine method");
            return null;
        }
        if (_world.Messages.Call(owner, m, args) is not IEnumerator body) return null;
        return Start(owner, body, methodName);
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Owner.RoutineList?.Remove(r);
        _hasFinished = true;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.RoutineList is null) return;
        foreach (var r in owner.RoutineList.ToArray())
            if (r.Name == name) Stop(r);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.RoutineList is null || owner.RoutineList.Count == 0) return;
        foreach (var r in owner.RoutineList.ToArray()) Stop(r);
    }

    /// <summary>Resumes the routines waiting on a frame, time or condition (after Update).</summary>
    internal void RunFramePhase()
    {
        var t = _world.Time;
        long frame = t.FrameCount;
        double game = t.FrameGameTime;
        double real = t.UnscaledTimeDouble;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            bool ready;
            switch (r.Wait)
            {
                case RoutineWait.NextFrame:
                case RoutineWait.Other:
                    ready = frame >= r.ResumeFrame;
                    break;
                case RoutineWait.Seconds:
                    ready = frame >= r.ResumeFrame && game >= r.ResumeAt - 1e-9;
                    break;
                case RoutineWait.RealSeconds:
                    ready = frame >= r.ResumeFrame && real >= r.ResumeAt - 1e-9;
                    break;
                case RoutineWait.Until:
                    ready = Check(r, true);
                    break;
                case RoutineWait.While:
                    ready = Check(r, false);
                    break;
                default:
                    ready = false;
                    break;
            }
            if (ready) Advance(r);
        }
        Compact();
    }

    internal void RunFixedPhase() => RunPhase(RoutineWait.Fixed);

    internal void RunEndOfFramePhase() => RunPhase(RoutineWait.EndOfFrame);

    private void RunPhase(RoutineWait phase)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait == phase) Advance(r);
        }
        Compact();
    }

    private bool Check(Routine r, bool until)
    {
        if (r.WaitObject is Routine other) return !other.IsRunning;
        var f = r.WaitObject as Func<bool>;
        try
        {
            return f is null || f() == until;
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Exception in the wait condition of a routine of {r.Owner.GetType().Name}", ex);
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _world.Log.Error($"Exception in routine {r.Name ?? top.GetType().Name} of {r.Owner.GetType().Name}", ex);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue;
            }
            var t = _world.Time;
            long next = t.FrameCount + 1;
            r.WaitObject = null;
            switch (top.Current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    r.ResumeFrame = next;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.Seconds;
                    r.ResumeFrame = next;
                    r.ResumeAt = (t.InFixedStep ? t.FixedTimeDouble : t.FrameGameTime) + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = RoutineWait.RealSeconds;
                    r.ResumeFrame = next;
                    r.ResumeAt = t.UnscaledTimeDouble + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Wait = RoutineWait.Until;
                    r.WaitObject = w.Condition;
                    return;
                case WaitWhile w:
                    r.Wait = RoutineWait.While;
                    r.WaitObject = w.Condition;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = RoutineWait.Fixed;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    return;
                case Routine other:
                    r.Wait = RoutineWait.Until;
                    r.WaitObject = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Wait = RoutineWait.Other;
                    r.ResumeFrame = next;
                    return;
            }
        }
    }

    private void Compact()
    {
        if (!_hasFinished) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _hasFinished = false;
    }
}
