/*
 * Keeps a list of pending calls, each with a due time and the frame it was scheduled in. Schedule
 * resolves the method once and adds an entry; Run copies the due entries aside, then calls them in
 * time order through the message dispatcher. Each owner's InvokeCount must match its entries here,
 * because Cancel and IsInvoking return early when it is zero.
 */
using System.Reflection;

namespace Brindle.Engine.Core;

/// <summary>A World's delayed calls by method name, in scaled time. Main-thread only.</summary>
public sealed class InvokeScheduler
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private List<Entry>? _scratch;

    internal InvokeScheduler(World world) => _world = world;

    public int Count => _entries.Count;

    internal void Schedule(Behaviour owner, string methodName, float delay, float repeatRate)
    {
        var m = MethodCache.FindParameterless(owner.GetType(), methodName);
        if (m is null)
        {
            _world.Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        double now = _world.Time.InFixedStep ? _world.Time.FixedTimeDouble : _world.Time.FrameGameTime;
        // A negative delay counts as zero. Outside a frame the stamp is one lower, so the call
        // passes Run's e.Frame < frame test even if the count has not moved on.
        _entries.Add(new Entry(owner, methodName, m, now + Math.Max(0f, delay), repeatRate, _world.Time.InFrame ? _world.Time.FrameCount : _world.Time.FrameCount - 1));
        owner.InvokeCount++;
    }

    internal void Cancel(Behaviour owner, string? methodName)
    {
        if (owner.InvokeCount == 0) return;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName))
            {
                // The entry may already be in a running due list, where only this flag stops it.
                e.Cancelled = true;
                _entries.RemoveAt(i);
                owner.InvokeCount--;
            }
        }
    }

    internal bool IsInvoking(Behaviour owner, string? methodName)
    {
        if (owner.InvokeCount == 0) return false;
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    /// <summary>Calls what is due. A call scheduled this frame runs at the earliest in the next frame.</summary>
    internal void Run()
    {
        if (_entries.Count == 0) return;
        double now = _world.Time.FrameGameTime;
        long frame = _world.Time.FrameCount;
        // The scratch list is taken while the calls run, so a call that steps the World gets its own.
        var due = _scratch ?? new List<Entry>();
        _scratch = null;
        try
        {
            // Calls may add or remove entries, so the due ones are collected first; 1e-9 absorbs
            // rounding.
            foreach (var e in _entries)
                if (e.Due <= now + 1e-9 && e.Frame < frame) due.Add(e);
            if (due.Count > 0) RunDue(due, now, frame);
        }
        finally
        {
            due.Clear();
            _scratch = due;
        }
    }

    private void RunDue(List<Entry> due, double now, long frame)
    {
        // The sort is not stable: calls with equal due times may run in any order.
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { Remove(e); continue; }
            if (e.Rate >= 0f)
            {
                e.Due += Math.Max(e.Rate, 0.0001f);
                // Missed repeats are dropped, not made up. With rate 0.5 and due 1.0, a run at 1.2
                // gives 1.5, but one at 3.0 gives 3.5.
                if (e.Due <= now) e.Due = now + Math.Max(e.Rate, 0.0001f);
                e.Frame = frame;
            }
            else
            {
                // Removed before the call, so the method can schedule itself again and IsInvoking
                // no longer counts this entry.
                Remove(e);
            }
            _world.Messages.Call(e.Owner, e.Method, Array.Empty<object?>());
        }
    }

    private void Remove(Entry e)
    {
        if (_entries.Remove(e)) e.Owner.InvokeCount--;
        e.Cancelled = true;
    }

    private sealed class Entry(Behaviour owner, string name, MethodInfo method, double due, float rate, long frame)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Rate { get; } = rate;
        public long Frame { get; set; } = frame;
        public bool Cancelled { get; set; }
    }
}
