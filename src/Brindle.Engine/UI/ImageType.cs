namespace Brindle.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the shape is drawn, by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}
