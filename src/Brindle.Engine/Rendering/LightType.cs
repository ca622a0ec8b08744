namespace Brindle.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the light object's forward, like the sun.</summary>
    Directional,
}
