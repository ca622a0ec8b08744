using System.Collections;

namespace Brindle.Engine.Core;

/// <summary>
/// Runs a World's timed routines. The per-frame state of every routine is kept in one array of slots so
/// a frame walks memory in order; a routine's other state stays on its <see cref="Routine"/>. Main-thread only.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private Slot[] _slots = new Slot[64];
    private int _count;
    private bool _hasFinished;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>How many routines are running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_slots[i].Routine.Running) n++;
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
            r.Running = false;
            return r;
        }
        (owner.RoutineList ??= new List<Routine>()).Add(r);
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        r.Slot = _count;
        _slots[_count++] = new Slot { Routine = r, Top = body, Wait = RoutineWait.Other };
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
        if (!MarkStopped(r)) return;
        r.Owner.RoutineList?.Remove(r);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        var list = owner.RoutineList;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Name != name) continue;
            MarkStopped(list[i]);
            list.RemoveAt(i);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.RoutineList;
        if (list is null || list.Count == 0) return;
        foreach (var r in list) MarkStopped(r);
        list.Clear();
    }

    private bool MarkStopped(Routine r)
    {
        if (!r.Running) return false;
        r.Running = false;
        if (r.Slot >= 0 && r.Slot < _count && ReferenceEquals(_slots[r.Slot].Routine, r)) _slots[r.Slot].Wait = RoutineWait.Stopped;
        _hasFinished = true;
        return true;
    }

    /// <summary>Resumes the routines waiting on a frame, time or condition (after Update).</summary>
    internal void RunFramePhase()
    {
        var t = _world.Time;
        long frame = t.FrameCount;
        long next = frame + 1;
        double game = t.FrameGameTime;
        double real = t.UnscaledTimeDouble;
        // Routines started while running land past the snapshot count and wait for the next frame.
        var slots = _slots;
        int count = _count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    ref var s = ref slots[i];
                    bool ready;
                    switch (s.Wait)
                    {
                        case RoutineWait.NextFrame:
                            if (frame < s.ResumeFrame) continue;
                            // Fast path: a routine that yields null again only needs its next frame set.
                            var e = s.Top;
                            bool moved = e.MoveNext();
                            if (s.Wait == RoutineWait.Stopped) continue;
                            if (moved && e.Current is null)
                            {
                                s.ResumeFrame = next;
                                continue;
                            }
                            s.Routine.Resumed = moved ? ResumeState.Yielded : ResumeState.Finished;
                            ready = true;
                            break;
                        case RoutineWait.Other:
                            ready = frame >= s.ResumeFrame;
                            break;
                        case RoutineWait.Seconds:
                            ready = frame >= s.ResumeFrame && game >= s.Routine.ResumeAt - 1e-9;
                            break;
                        case RoutineWait.RealSeconds:
                            ready = frame >= s.ResumeFrame && real >= s.Routine.ResumeAt - 1e-9;
                            break;
                        case RoutineWait.Until:
                            ready = Check(s.Routine, true);
                            break;
                        case RoutineWait.While:
                            ready = Check(s.Routine, false);
                            break;
                        default:
                            ready = false;
                            break;
                    }
                    if (ready) Advance(s.Routine);
                }
            }
            catch (Exception ex)
            {
                var r = slots[i].Routine;
                _world.Log.Error($"Exception in routine {r.Name ?? r.Top.GetType().Name} of {r.Owner.GetType().Name}", ex);
                Stop(r);
                i++;
            }
        }
        Compact();
    }

    internal void RunFixedPhase() => RunPhase(RoutineWait.Fixed);

    internal void RunEndOfFramePhase() => RunPhase(RoutineWait.EndOfFrame);

    private void RunPhase(RoutineWait phase)
    {
        int count = _count;
        for (int i = 0; i < count; i++)
            if (_slots[i].Wait == phase) Advance(_slots[i].Routine);
        Compact();
    }

    private bool Check(Routine r, bool until)
    {
        if (r.WaitObject is Routine other) return !other.Running;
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
        AdvanceCore(r);
        if (r.Running && r.Slot >= 0)
        {
            ref var s = ref _slots[r.Slot];
            s.Top = r.Top;
            s.Wait = r.Wait;
            s.ResumeFrame = r.ResumeFrame;
        }
    }

    private void AdvanceCore(Routine r)
    {
        while (r.Running)
        {
            if (r.Owner.IsDestroyed) { Stop(r); return; }
            var top = r.Top;
            bool moved;
            if (r.Resumed != ResumeState.None)
            {
                moved = r.Resumed == ResumeState.Yielded;
                r.Resumed = ResumeState.None;
            }
            else
            {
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
            }
            if (!r.Running) return;
            if (!moved)
            {
                if (r.Outer is null || r.Outer.Count == 0) { Stop(r); return; }
                r.Top = r.Outer.Pop();
                continue;
            }
            var t = _world.Time;
            long next = t.InFrame ? t.FrameCount + 1 : t.FrameCount;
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
                    (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                    r.Top = nested;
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
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_slots[i].Wait == RoutineWait.Stopped || !_slots[i].Routine.Running)
            {
                _slots[i].Routine.Slot = -1;
                continue;
            }
            if (w != i)
            {
                _slots[w] = _slots[i];
                _slots[w].Routine.Slot = w;
            }
            w++;
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _hasFinished = false;
    }

    private struct Slot
    {
        public Routine Routine;
        public IEnumerator Top;
        public long ResumeFrame;
        public RoutineWait Wait;
    }
}
