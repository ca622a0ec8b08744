namespace Brindle.Game.NimbicCore;

/// <summary>A result wrapped with the caller's data.</summary>
public sealed class BackendResult<T> : NimbicCoreBaseModel
{
    public T? Result { get; set; }

    public object? CustomData { get; set; }
}
