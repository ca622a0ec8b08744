using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;

namespace Brindle.Game.Player;

/// <summary>Development aid: every frame sets the first two blend-shape weights of its mesh to 100 × the values of two sliders.</summary>
#pragma warning disable IDE1006
public sealed class test_BlendShape : Behaviour
#pragma warning restore IDE1006
{
    public MeshRenderer? skinnedMeshRenderer;
    public Slider? slider1;
    public Slider? slider2;

    public override void Awake() => skinnedMeshRenderer ??= GetComponent<MeshRenderer>();

    public override void Update()
    {
        if (skinnedMeshRenderer == null) return;
        if (slider1 != null) skinnedMeshRenderer.SetBlendShapeWeight(0, slider1.Value * 100f);
        if (slider2 != null) skinnedMeshRenderer.SetBlendShapeWeight(1, slider2.Value * 100f);
    }
}
