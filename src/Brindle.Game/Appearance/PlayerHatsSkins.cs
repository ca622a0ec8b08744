using Brindle.Engine.Rendering;

namespace Brindle.Game.Appearance;

/// <summary>A hat entry of an older data layout; kept for its data, read by nothing.</summary>
[Serializable]
public sealed class PlayerHatsSkins
{
    public int numberID;
    public string nameID = "";
    public Mesh? HatMesh;
    public Material? HatMaterial;
}
