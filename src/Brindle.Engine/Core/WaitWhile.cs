namespace Brindle.Engine.Core;

/// <summary>Yield from a routine to wait while the condition holds; checked once per frame after Update.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
