namespace Brindle.Game.Util;

/// <summary>Asks the level editor to draw a separator with <see cref="title"/> above a field. No effect on the running game.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class SeparatorAttribute : Attribute
{
    public readonly string title;

    public SeparatorAttribute()
        : this(string.Empty)
    {
    }

    public SeparatorAttribute(string title)
    {
        this.title = title ?? string.Empty;
    }
}
