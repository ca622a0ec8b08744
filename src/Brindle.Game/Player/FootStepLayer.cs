namespace Brindle.Game.Player;

/// <summary>A footstep surface kind.</summary>
public sealed class FootStepLayer
{
    /// <summary>Surface kinds (32-bit). The name of <c>Сoncrete</c> starts with the Cyrillic capital Es (U+0421).</summary>
    public enum LayerFootStep
    {
        Grass = 0,
        Sand = 1,
        Water = 2,
        Metal = 3,
        Snow = 4,
        Сoncrete = 5,
        Wood = 6,
    }

    public LayerFootStep layer;

    public FootStepLayer() { }

    public FootStepLayer(LayerFootStep layer) => this.layer = layer;

    public int GetID => (int)layer;

    public void SetByID(int id) => layer = (LayerFootStep)id;
}
