using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;

namespace Brindle.Game.Level;

/// <summary>
/// A moving obstacle or platform on a timed path: its place is a pure function of the mover time it is given
/// (<see cref="SetTime"/>, usually by a <see cref="TimeSeter"/>), so every client that gives the same time puts
/// it in the same place without sending anything. Moves its transform at once, or its kinematic physics body
/// every physics step (carrying what stands on it). Main thread only; lives with its scene.
/// </summary>
public sealed class MoverByTimer : Behaviour
{
    public ActionType _actionType;
    public Passes _pass;
    public bool _moveObject = true;
    public bool _rotateObject;

    /// <summary>The path, at least two points.</summary>
    public List<PointsOnTime> _points = new();

    /// <summary>The walker, made at start.</summary>
    public BasePass? _passHandler;

    /// <summary>The last mover time given; 0 means none yet.</summary>
    public float _lastTime;

    /// <summary>Run every physics step.</summary>
    public List<Action> _fixedUpdateEvent = new() { static () => { } };

    public override void Start() => Build();

    /// <summary>Where the path puts the object at the last mover time given (a physics body gets there at the next physics step).</summary>
    public Vector3 PlacedPosition => _passHandler is { } pass
        ? Vector3.Lerp(pass.BasePoint.Position, pass.TargetPoint.Position, MathUtil.Clamp01(pass.GetTForPosition()))
        : Transform.Position;

    /// <summary>How the path turns the object at the last mover time given.</summary>
    public Quaternion PlacedRotation => _passHandler is { } pass
        ? Quaternion.Slerp(pass.BasePoint.Rotation, pass.TargetPoint.Rotation, MathUtil.Clamp01(pass.GetTForRotation()))
        : Transform.Rotation;

    /// <summary>Makes the applier and the walker; false (logged) when the path or the body is missing.</summary>
    private bool Build()
    {
        if (_passHandler is not null) return true;
        if (_points.Count < 2)
        {
            World.Log.Error($"Mover \"{Name}\" needs at least two points; it has {_points.Count}");
            return false;
        }
        BaseImpact impact;
        if (_actionType == ActionType.Rigidbody)
        {
            if (GetComponent<Rigidbody>() is not { } body)
            {
                World.Log.Error($"Mover \"{Name}\" moves a physics body but has none");
                return false;
            }
            var rigid = new RigidbodyImpact(body, _moveObject, _rotateObject);
            _fixedUpdateEvent.Add(rigid.FixedUpdate);
            impact = rigid;
        }
        else
        {
            impact = new TransformImpact(Transform, _moveObject, _rotateObject);
        }
        var points = _points.ToArray();
        _passHandler = _pass switch
        {
            Passes.Circle => new CirclePass(points, impact),
            Passes.PingPong => new PingPongPass(points, impact),
            _ => new LinearPass(points, impact),
        };
        return true;
    }

    /// <summary>Places the mover at mover time <paramref name="time"/>: the first call places it, later calls advance it by the difference.</summary>
    public void SetTime(float time)
    {
        if (!float.IsFinite(time) || !Build()) return;
        if (_lastTime == 0f)
        {
            _lastTime = time;
            _passHandler!.Init(time);
        }
        _passHandler!.UpdateTimer(time - _lastTime);
        _lastTime = time;
    }

    public override void FixedUpdate()
    {
        foreach (var step in _fixedUpdateEvent) step();
    }
}
