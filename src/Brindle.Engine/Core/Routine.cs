using System.Collections;

namespace Brindle.Engine.Core;

/// <summary>
/// A running timed routine: an iterator advanced by the World. Yield null for the next frame, a
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>, another
/// iterator (run to its end first) or another <see cref="Routine"/> (waited for).
/// </summary>
public sealed class Routine
{
    internal IEnumerator Top;
    internal Stack<IEnumerator>? Outer;
    internal RoutineWait Wait;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal object? WaitObject;
    internal ResumeState Resumed;
    internal int Slot = -1;
    internal int OwnerIndex = -1;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name it was started by, or null.</summary>
    public string? Name { get; }

    /// <summary>True until it ends or is stopped.</summary>
    public bool IsRunning => Running;

    internal bool Running = true;
}

internal enum ResumeState
{
    None,
    Yielded,
    Finished,
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    RealSeconds,
    Until,
    While,
    Fixed,
    EndOfFrame,
    Other,
    Stopped,
}
