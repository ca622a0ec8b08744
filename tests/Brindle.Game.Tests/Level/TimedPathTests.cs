using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Game.Level;

namespace Brindle.Game.Tests.Level;

public sealed class TimedPathTests : IDisposable
{
    private readonly TestWorlds _worlds = new();
    private readonly World _world;

    private readonly IDisposable _entered;

    public TimedPathTests()
    {
        _world = _worlds.Create("paths");
        _entered = _world.Enter();
    }

    public void Dispose()
    {
        _entered.Dispose();
        _worlds.Dispose();
    }

    /// <summary>Keeps the last place a walker gave.</summary>
    private sealed class Recorder() : BaseImpact(true, true)
    {
        public PointsOnTime? Base;
        public PointsOnTime? Target;
        public float TPosition;

        public override void MoveObject(PointsOnTime basePoint, PointsOnTime targetPoint, float tPosition, float tRotation)
        {
            Base = basePoint;
            Target = targetPoint;
            TPosition = tPosition;
        }
    }

    /// <summary>Points at x = 0, 10, 20 … with the given stretch times.</summary>
    private PointsOnTime[] Path(params float[] times) =>
        times.Select((t, i) =>
        {
            var point = new GameObject(_world, "P" + i).Transform;
            point.Position = new Vector3(10f * i, 0f, 0f);
            return new PointsOnTime { Point = point, ToNextPointTime = t };
        }).ToArray();

    private static BasePass Walker(Passes kind, PointsOnTime[] points, BaseImpact impact) => kind switch
    {
        Passes.Circle => new CirclePass(points, impact),
        Passes.PingPong => new PingPongPass(points, impact),
        _ => new LinearPass(points, impact),
    };

    /// <summary>Where a walker placed at a mover time puts the object: the stretch's end indices, the progress, and travelling back.</summary>
    [Theory]
    // Linear p0→p1→p2 (2, 3, 5): a loop of 5 s, the jump from p2 back to p0 takes no time.
    [InlineData(Passes.Linear, 6f, 0, 1, 0.5f, false)]
    [InlineData(Passes.Linear, 2f, 1, 2, 0f, false)]       // the end of a stretch is the start of the next
    [InlineData(Passes.Linear, 4.999f, 1, 2, 0.99967f, false)]
    [InlineData(Passes.Linear, 5f, 0, 1, 0f, false)]       // the seam: back at p0
    // Circle: a loop of 10 s, the closing stretch p2→p0 takes p2's 5 s.
    [InlineData(Passes.Circle, 7f, 2, 0, 0.4f, false)]
    [InlineData(Passes.Circle, 5f, 2, 0, 0f, false)]
    [InlineData(Passes.Circle, 10f, 0, 1, 0f, false)]
    // PingPong: a loop of 10 s, out in 5 and back in 5; a stretch travelled back keeps its lower point as base.
    [InlineData(Passes.PingPong, 7f, 1, 2, 1f / 3f, true)]
    [InlineData(Passes.PingPong, 5f, 1, 2, 1f, true)]      // the far end: turning, at p2
    [InlineData(Passes.PingPong, 9f, 0, 1, 0.5f, true)]
    [InlineData(Passes.PingPong, 10f, 0, 1, 0f, false)]    // the seam: out again from p0
    public void Init_places_the_walker_on_the_right_stretch(Passes kind, float time, int from, int to, float progress, bool back)
    {
        var points = Path(2f, 3f, 5f);
        var impact = new Recorder();
        var walker = Walker(kind, points, impact);
        walker.Init(time);
        walker.UpdateTimer(0f);
        Assert.Same(points[from], impact.Base);
        Assert.Same(points[to], impact.Target);
        Assert.Equal(progress, impact.TPosition, 3);
        Assert.Equal(back, walker is PingPongPass { IsReverse: true });
    }

    [Theory]
    [InlineData(Passes.Linear, 5f)]
    [InlineData(Passes.Circle, 10f)]
    [InlineData(Passes.PingPong, 10f)]
    public void Loop_times_follow_the_kind_of_path(Passes kind, float loop) =>
        Assert.Equal(loop, Walker(kind, Path(2f, 3f, 5f), new Recorder()).LoopTime(), 4);

    /// <summary>Advanced step by step, every kind passes through the same places as when placed there at once.</summary>
    [Theory]
    [InlineData(Passes.Linear)]
    [InlineData(Passes.Circle)]
    [InlineData(Passes.PingPong)]
    public void Advancing_in_small_steps_agrees_with_placing_except_exactly_at_a_stretch_end(Passes kind)
    {
        var points = Path(2f, 3f, 5f);
        var stepped = new Recorder();
        var walker = Walker(kind, points, stepped);
        walker.Init(0f);
        const float step = 0.125f;
        for (int i = 1; i <= 200; i++)
        {
            walker.UpdateTimer(step);
            var placed = new Recorder();
            var fresh = Walker(kind, points, placed);
            fresh.Init(i * step);
            fresh.UpdateTimer(0f);
            if (walker.Timer == walker.TargetTime)
            {
                // Exactly at a stretch's end: advancing stays on it, placing starts the next one (at the
                // linear path's seam that is back at p0).
                Assert.Equal(fresh is PingPongPass { IsReverse: true } ? 1f : 0f, placed.TPosition, 4);
                Assert.Equal(walker.TargetTime > 0f ? 1f : 0f, walker.Timer / walker.TargetTime, 4);
                continue;
            }
            var at = Vector3.Lerp(stepped.Base!.Position, stepped.Target!.Position, stepped.TPosition);
            var expected = Vector3.Lerp(placed.Base!.Position, placed.Target!.Position, placed.TPosition);
            Assert.True(Vector3.Distance(at, expected) < 1e-3f, $"{kind} at {i * step}: {at} against {expected}");
        }
    }

    [Fact]
    public void A_stretch_without_time_logs_the_error_and_is_passed_at_once()
    {
        var points = Path(2f, 0f, 4f);
        var impact = new Recorder();
        var walker = Walker(Passes.Circle, points, impact);
        walker.Init(0f);
        walker.UpdateTimer(2.5f);
        Assert.True(_world.Log.Contains(BasePass.ZeroTimeError));
        Assert.Same(points[2], impact.Base);
        Assert.Equal(0.5f / 4f, impact.TPosition, 4);
    }

    [Fact]
    public void A_path_whose_times_are_all_zero_neither_hangs_nor_throws()
    {
        var impact = new Recorder();
        var walker = Walker(Passes.Circle, Path(0f, 0f), impact);
        walker.Init(3f);
        walker.UpdateTimer(1f);
        Assert.True(_world.Log.Contains(BasePass.ZeroTimeError));
        Assert.NotNull(impact.Base);
    }

    [Fact]
    public void The_mover_places_at_its_first_time_and_then_advances_by_the_difference_of_times()
    {
        var go = new GameObject(_world, "Mover");
        var mover = go.AddComponent<MoverByTimer>(m =>
        {
            m._pass = Passes.PingPong;
            m._points = [.. Path(4f, 4f)];
        });
        _world.Step(0.02f);
        mover.SetTime(2f);
        Assert.Equal(5f, go.Transform.Position.X, 3);
        mover.SetTime(6f);
        Assert.Equal(5f, go.Transform.Position.X, 3);   // out to 10 and halfway back
        mover.SetTime(3f);                              // back in time past the stretch's start: held there
        Assert.Equal(10f, go.Transform.Position.X, 3);
        mover.SetTime(7f);
        Assert.Equal(2.5f, go.Transform.Position.X, 3);
    }
}
