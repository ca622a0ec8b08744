using Brindle.Engine.Core;

namespace Brindle.Game.Util.Lumo;

/// <summary>A component whose derived classes override <see cref="OnAwake"/>, <see cref="OnStart"/> and <see cref="OnUpdate"/> instead of the engine's moments.</summary>
public abstract class LumoBehaviour : Behaviour
{
    public sealed override void Awake() => OnAwake();

    public sealed override void Start() => OnStart();

    public sealed override void Update() => OnUpdate();

    protected virtual void OnAwake()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }
}
