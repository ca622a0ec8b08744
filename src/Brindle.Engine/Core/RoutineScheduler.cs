using System.Collections;
using System.Runtime.CompilerServices;

namespace Brindle.Engine.Core;

/// <summary>
/// Runs a World's timed routines, each phase in the order they were started. What a frame reads of a
/// routine (its current iterator and what it waits for, packed into one number) lives in one array of
/// small slots, so a frame walks memory in order and a routine that yields null again costs one call into
/// its body; the rest stays on its <see cref="Routine"/>. A routine started while a phase runs is resumed
/// from the next phase on. Main-thread only.
/// </summary>
public sealed class RoutineScheduler
{
    // A slot's key holds the wait kind in its top byte and, below it, the first frame the routine may
    // resume in. Waiting for a frame is kind 0, so "due now" is one comparison of the key with the frame.
    private const int KindShift = 56;
    private const long FrameMask = (1L << KindShift) - 1;
    private static readonly long StoppedKey = Pack(RoutineWait.Stopped, 0);

    private readonly World _world;
    private Slot[] _slots = new Slot[64];
    private Routine?[] _routines = new Routine?[64];
    private int _count;
    private int _fixedWaiters;
    private int _endOfFrameWaiters;
    private bool _hasFinished;
    private int _resuming;
    private int _changes;
    private long _phaseFrame;
    private double _phaseGameTime;
    private double _phaseRealTime;

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>How many routines are running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_routines[i]!.Running) n++;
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
        var list = owner.RoutineList ??= new List<Routine>();
        r.OwnerIndex = list.Count;
        list.Add(r);
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _routines, _routines.Length * 2);
        }
        _changes++;
        r.Slot = _count;
        _routines[_count] = r;
        _slots[_count++] = new Slot { Top = body, Key = Pack(RoutineWait.Other, 0) };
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
        RemoveFromOwner(r);
    }

    internal void StopByName(Behaviour owner, string name)
    {
        var list = owner.RoutineList;
        if (list is null) return;
        // Backwards, so the entry swapped into a removed place has been looked at already.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Name != name) continue;
            var r = list[i];
            MarkStopped(r);
            RemoveFromOwner(r);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.RoutineList;
        if (list is null || list.Count == 0) return;
        foreach (var r in list)
        {
            MarkStopped(r);
            r.OwnerIndex = -1;
        }
        list.Clear();
    }

    private static void RemoveFromOwner(Routine r)
    {
        var list = r.Owner.RoutineList;
        int i = r.OwnerIndex;
        r.OwnerIndex = -1;
        if (list is null || i < 0 || i >= list.Count || !ReferenceEquals(list[i], r)) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.OwnerIndex = i;
        }
        list.RemoveAt(last);
    }

    private bool MarkStopped(Routine r)
    {
        if (!r.Running) return false;
        r.Running = false;
        _changes++;
        if (r.Slot >= 0 && r.Slot < _count && ReferenceEquals(_routines[r.Slot], r)) SetKey(r.Slot, StoppedKey);
        _hasFinished = true;
        return true;
    }

    /// <summary>Resumes the routines waiting on a frame, time or condition (after Update).</summary>
    internal void RunFramePhase()
    {
        var t = _world.Time;
        _phaseFrame = t.FrameCount;
        _phaseGameTime = t.FrameGameTime;
        _phaseRealTime = t.UnscaledTimeDouble;
        int count = _count;
        int i = 0;
        while (i < count)
        {
            try
            {
                i = ResumeDue(i, count);
            }
            catch (Exception ex)
            {
                // Only a body (or a hand-written iterator's Current) resumed by the loop itself gets here.
                i = _resuming;
                var r = _routines[i]!;
                _world.Log.Error($"Exception in routine {r.Name ?? r.Top.GetType().Name} of {r.Owner.GetType().Name}", ex);
                Stop(r);
                i++;
            }
        }
        Compact();
    }

    /// <summary>
    /// The frame phase's loop, from slot <paramref name="i"/> up to <paramref name="count"/>; returns where it
    /// stopped. A routine that yields null again is handled here and costs nothing but the call into its
    /// body: its key already says "a past frame", which is due in the next frame phase. Every other case
    /// goes out of line, and there is no exception handler, so the loop's few locals stay in registers;
    /// the slot being resumed is noted for the caller's handler.
    /// </summary>
    private int ResumeDue(int i, int count)
    {
        var slots = _slots;
        int changes = _changes;
        for (; i < count; i++)
        {
            long key = slots[i].Key;
            if (key > _phaseFrame)
            {
                if (key >> KindShift == (long)RoutineWait.NextFrame) continue;
                ResumeIfDue(i, key);
            }
            else
            {
                _resuming = i;
                var body = slots[i].Top;
                bool moved = body.MoveNext();
                // A start or a stop while the body ran may have grown the slots or ended this routine.
                if (moved && changes == _changes && body.Current is null) continue;
                AfterResume(i, moved);
            }
            slots = _slots;
            changes = _changes;
        }
        return i;
    }

    /// <summary>A routine waiting for a frame was resumed and did not simply yield null again.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AfterResume(int i, bool moved)
    {
        if (_slots[i].Key == StoppedKey) return;
        var r = _routines[i]!;
        r.Resumed = moved ? ResumeState.Yielded : ResumeState.Finished;
        Advance(r);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ResumeIfDue(int i, long key)
    {
        long frame = _phaseFrame;
        _resuming = i;
        var r = _routines[i]!;
        long after = key & FrameMask;
        bool due = (RoutineWait)(key >> KindShift) switch
        {
            RoutineWait.Other => frame >= after,
            RoutineWait.Seconds => frame >= after && _phaseGameTime >= r.ResumeAt - 1e-9,
            RoutineWait.RealSeconds => frame >= after && _phaseRealTime >= r.ResumeAt - 1e-9,
            RoutineWait.Until => Check(r, true),
            RoutineWait.While => Check(r, false),
            _ => false,
        };
        if (due) Advance(r);
    }

    internal void RunFixedPhase()
    {
        if (_fixedWaiters > 0) RunPhase(RoutineWait.Fixed);
    }

    internal void RunEndOfFramePhase()
    {
        if (_endOfFrameWaiters > 0) RunPhase(RoutineWait.EndOfFrame);
    }

    private void RunPhase(RoutineWait phase)
    {
        int count = _count;
        for (int i = 0; i < count; i++)
            if ((RoutineWait)(_slots[i].Key >> KindShift) == phase) Advance(_routines[i]!);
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
        if (!r.Running || r.Slot < 0) return;
        _slots[r.Slot].Top = r.Top;
        SetKey(r.Slot, Pack(r.Wait, r.ResumeFrame));
    }

    private void AdvanceCore(Routine r)
    {
        while (r.Running)
        {
            if (r.Owner.IsDestroyed) { Stop(r); return; }
            var top = r.Top;
            bool moved;
            object? current;
            try
            {
                if (r.Resumed != ResumeState.None)
                {
                    moved = r.Resumed == ResumeState.Yielded;
                    r.Resumed = ResumeState.None;
                }
                else
                {
                    moved = top.MoveNext();
                }
                current = moved ? top.Current : null;
            }
            catch (Exception ex)
            {
                _world.Log.Error($"Exception in routine {r.Name ?? top.GetType().Name} of {r.Owner.GetType().Name}", ex);
                Stop(r);
                return;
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
            switch (current)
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

    private static long Pack(RoutineWait wait, long frame) => ((long)wait << KindShift) | (frame & FrameMask);

    /// <summary>Sets a slot's key, keeping count of the routines the fixed-step and end-of-frame phases look for.</summary>
    private void SetKey(int slot, long key)
    {
        ref long k = ref _slots[slot].Key;
        var was = (RoutineWait)(k >> KindShift);
        var now = (RoutineWait)(key >> KindShift);
        k = key;
        if (was == now) return;
        CountWaiter(was, -1);
        CountWaiter(now, 1);
    }

    private void CountWaiter(RoutineWait wait, int delta)
    {
        if (wait == RoutineWait.Fixed) _fixedWaiters += delta;
        else if (wait == RoutineWait.EndOfFrame) _endOfFrameWaiters += delta;
    }

    private void Compact()
    {
        if (!_hasFinished) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _routines[i]!;
            if (!r.Running)
            {
                CountWaiter((RoutineWait)(_slots[i].Key >> KindShift), -1);
                r.Slot = -1;
                continue;
            }
            if (w != i)
            {
                _slots[w] = _slots[i];
                _routines[w] = r;
                r.Slot = w;
            }
            w++;
        }
        Array.Clear(_slots, w, _count - w);
        Array.Clear(_routines, w, _count - w);
        _count = w;
        _hasFinished = false;
    }

    private struct Slot
    {
        public IEnumerator Top;
        public long Key;
    }
}
