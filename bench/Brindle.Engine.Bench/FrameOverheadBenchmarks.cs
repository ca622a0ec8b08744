using System.Collections;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Brindle.Engine.Core;

namespace Brindle.Engine.Bench;

/// <summary>
/// The engine's per-frame cost for many behaviours with an empty per-frame update, against a bare loop
/// calling the same empty method on the same number of objects.
/// </summary>
[MemoryDiagnoser]
public class BehaviourFrameBenchmarks
{
    private const int Count = 10_000;
    private BenchWorld _bench = null!;
    private World _world = null!;
    private Plain[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchWorld();
        _world = _bench.World;
        using (_world.Enter())
            for (int i = 0; i < Count; i++) new GameObject("b").AddComponent<Empty>();
        _world.Step(0.01f);
        _plain = new Plain[Count];
        for (int i = 0; i < Count; i++) _plain[i] = new Plain();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark]
    public void WorldFrame() => _world.Step(0.01f);

    public class PlainBase
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public virtual void Update() { }
    }

    public sealed class Plain : PlainBase
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Update() { }
    }

    public sealed class Empty : Behaviour
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override void Update() { }
    }
}

/// <summary>
/// The engine's per-frame cost for many running timed routines that yield every frame, against a bare
/// loop advancing the same iterators. The baseline keeps a small handle beside each iterator, allocated
/// with it, as anything that can stop a routine must; the packed variant (iterators alone, allocated
/// back to back) shows how much of the gap is memory layout.
/// </summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    private const int Count = 10_000;
    private World _world = null!;
    private IEnumerator[] _plain = null!;
    private IEnumerator[] _packed = null!;
    private Handle[] _handles = null!;
    private BenchWorld _bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchWorld();
        _world = _bench.World;
        using (_world.Enter())
        {
            var host = new GameObject("host").AddComponent<Host>();
            for (int i = 0; i < Count; i++) host.StartCoroutine(Forever());
        }
        _world.Step(0.01f);
        _plain = new IEnumerator[Count];
        _handles = new Handle[Count];
        for (int i = 0; i < Count; i++)
        {
            _plain[i] = Forever();
            _handles[i] = new Handle(_plain[i], this, "Forever");
        }
        _packed = new IEnumerator[Count];
        for (int i = 0; i < Count; i++) _packed[i] = Forever();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].MoveNext();
            _ = items[i].Current;
        }
    }

    [Benchmark]
    public void BareLoopPacked()
    {
        var items = _packed;
        for (int i = 0; i < items.Length; i++)
        {
            items[i].MoveNext();
            _ = items[i].Current;
        }
    }

    [Benchmark]
    public void WorldFrame() => _world.Step(0.01f);

    /// <summary>What a minimal stoppable scheduler keeps per routine: owner, name, body, wait state.</summary>
    private sealed class Handle(IEnumerator body, object owner, string name)
    {
        public IEnumerator Body { get; } = body;
        public object Owner { get; } = owner;
        public string Name { get; } = name;
        public long ResumeFrame { get; set; } = 1;
        public double ResumeAt { get; set; } = 1;
        public object? Wait { get; set; } = name;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    public sealed class Host : Behaviour
    {
    }
}
