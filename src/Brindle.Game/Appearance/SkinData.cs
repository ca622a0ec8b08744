using System.Numerics;
using Brindle.Engine.Animation;
using Brindle.Engine.Core;
using Brindle.Game.Player;

namespace Brindle.Game.Appearance;

/// <summary>The data of one character model: its skin number, animation, framing, capsule and the points the body wires to.</summary>
public sealed class SkinData : Behaviour
{
    public byte numberSkinID;
    public AnimatorController? runtimeAnimatorController;

    /// <summary>The model's bone mapping (bones are found by name).</summary>
    public string playerAvatar = "Humanoid";

    /// <summary>Its picture in lists.</summary>
    public Brindle.Engine.Mathematics.Color iconPlayer = Brindle.Engine.Mathematics.Color.White;

    // The name is kept as the game's design spells it.
    public float CapsuleRadious = 0.3f;
    public float CapsuleHeight = 1.85f;
    // The name is kept as the game's design spells it.
    public float upOffest = 0.25f;
    public Vector3 shoulderOffset = new(0.25f, 0f, 0f);
    public float CameraDistance = 2.5f;
    public Transform? cameraLookAtFPS;
    public Vector3 TransformCamera;
    public bool lockFPSHead = true;
    public HitBox? punchHitBox;
    public Transform? chestTransform;
    public Transform? rightHand;

    public override void Start()
    {
        if (cameraLookAtFPS is not null && cameraLookAtFPS) cameraLookAtFPS.LocalPosition = TransformCamera;
    }
}
