using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Minigames;

/// <summary>
/// A figure of the moving-figures game, on every figure template: a kinematic body that travels along its own
/// local X axis at <see cref="speed"/> while the level is in play and pushes the players it meets. The creator
/// gives the speed (<see cref="Setup"/>); speed and start time also travel in the object's creation data, so every
/// client, a late joiner's included, moves its copy through physics along the same line at the same server time
/// and the figure pushes each client's own player there. Stops for good once play ends.
/// </summary>
public sealed class MovingFigure : Behaviour
{
    /// <summary>A copy further off its place by the server time than this (metres) jumps there.</summary>
    private const float SnapDistance = 1.5f;

    public float speed;

    /// <summary>Set by <see cref="Setup"/>, on the client that created the figure.</summary>
    public bool isInit;

    public Rigidbody? _rigidbody;

    /// <summary>Play has ended; the figure no longer moves.</summary>
    public bool endGame;

    /// <summary>Set once <see cref="Start"/> has taken the figure's line; physics steps before it leave the figure alone.</summary>
    private bool _moving;
    private Vector3 _origin;
    private float _startServerTime;
    private float _elapsed;

    /// <summary>The server time at which the figure has covered its travel distance and is due to be removed.</summary>
    public float EndServerTime => _startServerTime + Mode_FigureGame.TravelSeconds(speed);

    public override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
    }

    public override void Start()
    {
        if (Mode_FigureGame.Instance is { } mode)
        {
            mode.numberFigure++;
            mode.Figures.Add(this);
        }
        _origin = Transform.Position;
        _startServerTime = (float)GameNetwork.Time;
        if (GetComponent<NetworkView>()?.InstantiationData is [float given, float start, ..] && float.IsFinite(given) && float.IsFinite(start))
        {
            if (!isInit) speed = given;
            _startServerTime = start;
        }
        _moving = isInit || speed > 0f;
        _elapsed = Math.Max(0f, (float)GameNetwork.Time - _startServerTime);
        Place(_elapsed, teleport: true);
    }

    public override void OnDisable()
    {
        if (Mode_FigureGame.Instance is not { } mode || !mode.Figures.Remove(this)) return;
        mode.numberFigure--;
    }

    /// <summary>Gives the figure its speed on the client that creates it.</summary>
    public void Setup(float speed)
    {
        this.speed = speed;
        isInit = true;
    }

    public override void Update()
    {
        if (!MiniGameRules.IsPlaying) endGame = true;
    }

    public override void FixedUpdate()
    {
        if (endGame || !_moving) return;
        _elapsed += Time.FixedDeltaTime;
        // Keep to the server's clock without jerks: a slow pull, a jump only when far off.
        float shared = (float)GameNetwork.Time - _startServerTime;
        if (GameNetwork.InRoom && shared > 0f)
        {
            float behind = shared - _elapsed;
            if (MathF.Abs(behind * speed) > SnapDistance) _elapsed = shared;
            else _elapsed += behind * 0.05f;
        }
        Place(_elapsed, teleport: false);
    }

    private void Place(float elapsed, bool teleport)
    {
        var at = _origin + Transform.Right * (speed * elapsed);
        if (_rigidbody is { } body && body && !teleport)
        {
            body.MovePosition(at);
            return;
        }
        Transform.Position = at;
        if (_rigidbody is { } rb && rb && rb.IsInWorld) rb.Position = at;
    }
}
