using Brindle.Engine.Mathematics;

namespace Brindle.Game.Appearance;

/// <summary>A colour choice that tells its listeners when it changes. Main thread only.</summary>
public sealed class ColorPicker
{
    private Color _color = Color.White;

    public event Action<Color>? OnChanged;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            OnChanged?.Invoke(value);
        }
    }
}
