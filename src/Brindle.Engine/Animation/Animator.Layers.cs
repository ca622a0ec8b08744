/*
 * Looks up layers by name or index and holds the weight with which Evaluate mixes each layer above
 * the base; a bad index gives an empty string or 0.
 */
namespace Brindle.Engine.Animation;

public sealed partial class Animator
{
    public int GetLayerIndex(string layerName)
    {
        if (_c is null || layerName is null) return -1;
        return _c.LayerByName.TryGetValue(layerName, out int i) ? i : -1;
    }

    public string GetLayerName(int layerIndex) => ValidLayer(layerIndex) ? _layers[layerIndex].Layer.Name : string.Empty;

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? _layers[layerIndex].Weight : 0f;

    /// <summary>Sets a layer's weight, 0 to 1 (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (!ValidLayer(layerIndex, true)) return;
        if (!float.IsFinite(weight))
        {
            WarnOnce("weight:" + layerIndex, $"A layer weight that is not a number was ignored on \"{Name}\"");
            return;
        }
        // Lasts until Bind makes new layer runtimes, which start again from DefaultWeight.
        _layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);
    }
}
