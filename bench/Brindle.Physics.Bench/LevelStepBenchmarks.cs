/*
 * Measures three levels side by side with BenchmarkDotNet, which calls Setup before the measured
 * methods and Cleanup after them. Each benchmark advances its own level, so state carries on from
 * one invocation to the next and is not reset.
 */
using BenchmarkDotNet.Attributes;

namespace Brindle.Physics.Bench;

/// <summary>One physics step of the level: plain Jitter2 (baseline) against the engine's physics facade.</summary>
[MemoryDiagnoser]
public class LevelStepBenchmarks
{
    private BareJitterLevel _bare = null!;
    private FacadeLevel _facade = null!;
    private FacadeLevel _characters = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = new BareJitterLevel();
        _facade = new FacadeLevel(withCharacters: false);
        _characters = new FacadeLevel(withCharacters: true);
        // Fifty steps of 0.02 s give one simulated second, so measuring does not begin with the
        // freshly placed bodies.
        for (int i = 0; i < 50; i++)
        {
            _bare.Step();
            _facade.Step();
            _characters.StepWorldWithCharacters();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _facade.Dispose();
        _characters.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2 step")]
    public void BareJitter() => _bare.Step();

    [Benchmark(Description = "facade physics step")]
    public void Facade() => _facade.Step();

    [Benchmark(Description = "World frame with 32 character motors")]
    public void WorldWithCharacters() => _characters.StepWorldWithCharacters();
}
