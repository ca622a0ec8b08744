/*
 * Wraps a 32-bit layer set that converts implicitly to and from int, so it fits the int mask
 * parameters of the physics queries. Membership, equality and hashing use the bits alone, while
 * the name helpers ask the PhysicsLayers of the current World.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.Physics;

/// <summary>
/// A set of layers as a bit mask (bit n = layer n). The static helpers read the layer names of
/// <see cref="World.Current"/> (see <see cref="PhysicsLayers"/>).
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static LayerMask Everything => new(~0);

    public static LayerMask Nothing => new(0);

    /// <summary>
    /// The range test must stay: C# keeps only five bits of a shift count, so layer 33 would
    /// otherwise test bit 1.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public static int GetMask(params string[] layerNames) => PhysicsLayers.Of(World.Current).GetMask(layerNames);

    /// <summary>
    /// An unknown name gives -1; test for it before shifting, since 1 &lt;&lt; -1 sets bit 31.
    /// </summary>
    public static int NameToLayer(string layerName) => PhysicsLayers.Of(World.Current).NameToLayer(layerName);

    public static string LayerToName(int layer) => PhysicsLayers.Of(World.Current).LayerToName(layer);

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override readonly int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
