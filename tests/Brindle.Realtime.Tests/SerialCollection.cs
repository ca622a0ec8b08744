namespace Brindle.Realtime.Tests;

/// <summary>Tests that measure process-wide things (memory) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Serial";
}
