namespace Brindle.Engine.Animation;

public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's pose replaces what the layers below give, by the layer weight, on the bones its states animate.</summary>
    Override,

    /// <summary>The layer's difference from the rest pose is added on top, scaled by the layer weight.</summary>
    Additive,
}
