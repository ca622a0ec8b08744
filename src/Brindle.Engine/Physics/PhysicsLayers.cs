using Brindle.Engine.Core;

namespace Brindle.Engine.Physics;

/// <summary>
/// The 32 layer names of a World and which layer pairs collide (all do by default). One per World,
/// found with <see cref="Of(World)"/>; main-thread only. Layers 0 to 5 are named at creation:
/// "Default", "NoRaycast" (left out of <see cref="DefaultRaycastLayers"/>), "Player", "Interactive",
/// "Water" and "UI"; the rest may be named by the game.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>Every layer but "NoRaycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << NoRaycastLayer);

    public const int AllLayers = ~0;

    public const int NoRaycastLayer = 1;

    private readonly string[] _names = new string[32];
    private readonly uint[] _collides = new uint[32];

    public PhysicsLayers()
    {
        for (int i = 0; i < 32; i++)
        {
            _names[i] = string.Empty;
            _collides[i] = uint.MaxValue;
        }
        _names[0] = "Default";
        _names[NoRaycastLayer] = "NoRaycast";
        _names[2] = "Player";
        _names[3] = "Interactive";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Bumped whenever the collision matrix changes.</summary>
    public int MatrixVersion { get; private set; }

    public static PhysicsLayers Of(World world) => world.Services.GetOrAdd(static () => new PhysicsLayers());

    /// <summary>The layer of this name, or -1.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : string.Empty;

    /// <summary>Names a layer; false for an out-of-range layer.</summary>
    public bool SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= 32) return false;
        _names[layer] = name ?? string.Empty;
        return true;
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        if (names is null) return 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= 32 || layerB is < 0 or >= 32) return;
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            _collides[layerA] &= ~(1u << layerB);
            _collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _collides[layerA] |= 1u << layerB;
            _collides[layerB] |= 1u << layerA;
        }
        MatrixVersion++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and < 32 && layerB is >= 0 and < 32 && (_collides[layerA] & (1u << layerB)) == 0;

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetCollisionMask(int layer) => layer is >= 0 and < 32 ? unchecked((int)_collides[layer]) : 0;

    internal bool Collide(int layerA, int layerB) => (_collides[layerA & 31] & (1u << (layerB & 31))) != 0;
}
