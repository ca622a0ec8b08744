using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;

namespace Brindle.Engine.Rendering;

/// <summary>
/// A light. A directional light shines along its object's forward; the window lights the scene with the
/// brightest enabled directional light on an active object, plus the World's ambient light.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness factor, 0 or more (1 by default).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The unit direction the light travels in, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void OnAttached() => RenderScene.Of(World).Add(this);

    internal override void OnDetached() => RenderScene.Of(World).Remove(this);
}
