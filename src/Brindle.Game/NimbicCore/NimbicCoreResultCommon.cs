namespace Brindle.Game.NimbicCore;

/// <summary>Base of results: the request that led to it and the caller's data.</summary>
public class NimbicCoreResultCommon : NimbicCoreBaseModel
{
    public NimbicCoreRequestCommon? Request { get; set; }

    public object? CustomData { get; set; }
}
