using Brindle.Engine.Mathematics;
namespace Brindle.Engine.UI;

/// <summary>A picture for images and icons: one of the generated shapes with its own colour. Immutable.</summary>
public sealed class Sprite
{
    public Sprite(string name, ImageShape shape, Color color)
    {
        Name = name ?? string.Empty;
        Shape = shape;
        Color = color;
    }

    public string Name { get; }

    public ImageShape Shape { get; }

    /// <summary>Multiplied with the image's colour.</summary>
    public Color Color { get; }

    public static Sprite Create(ImageShape shape, Color color, string? name = null) => new(name ?? shape.ToString(), shape, color);

    public override string ToString() => $"{Name} ({Shape})";
}
