namespace Brindle.EndToEnd.Tests;

/// <summary>Keeps the heavy red-light runs from loading the machine while other games draw their windows.</summary>
[CollectionDefinition(RedLightWindowTests.Heavy, DisableParallelization = true)]
public sealed class RedLightHeavyRuns;
