namespace Brindle.Engine.Core;

/// <summary>Yield from a routine to resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
}
