namespace Brindle.Engine.Rendering;

/// <summary>What a camera fills the picture with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky colour of the World's <see cref="RenderSettings"/>.</summary>
    Skybox,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
}
