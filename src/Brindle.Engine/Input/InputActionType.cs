namespace Brindle.Engine.Input;

/// <summary>How an action turns its controls into phases and events.</summary>
public enum InputActionType
{
    /// <summary>
    /// A continuous value. Of several bound controls the one with the largest magnitude drives it
    /// (ties go to the earlier binding). Started and performed when it leaves zero, performed again on
    /// every change, canceled when it returns to zero.
    /// </summary>
    Value,

    /// <summary>
    /// A press: started when actuated at all, performed when the actuation reaches the press point
    /// (0.5), canceled when released (below 0.75 × the press point) or when the actuation falls back
    /// to zero without reaching it. Conflicts resolve as for <see cref="Value"/>.
    /// </summary>
    Button,

    /// <summary>No conflict resolution: performed whenever any bound control changes, with that control's value.</summary>
    PassThrough,
}
