namespace Brindle.Engine.Core;

/// <summary>Yield from a routine to resume at the end of the current frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame
{
}
