namespace Brindle.Game.Util;

/// <summary>Asks the level editor to offer a method as a button. No effect on the running game.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ExposeMethodInEditorAttribute : Attribute
{
}
