/*
 * Measures how fast the body moves each frame and, when a step is due, plays a random clip for the
 * surface underfoot. Update drives the chain: speed, step timing, ground test, then FindSurface to
 * set currentLayer and Play to sound it and restart the timer. The ground test asks the local
 * character while that is enabled and otherwise uses syncIsOnGround, which PlayerSetup fills from
 * its own stream.
 */
using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Character;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Player;

/// <summary>
/// Footstep sounds by the surface underfoot, at most <see cref="rate"/> steps per second, above
/// <see cref="startPlayAtSpeed"/> metres per second, only on the ground. On other clients the ground state
/// comes from the owner's stream. Shares the body's view; its stream handler writes and reads nothing.
/// </summary>
public sealed class PlayerFootstep : Behaviour, INetworkObservable
{
    public AudioSource? audioSource;
    public PhysicsCharacter? controller;
    public float rate = 0.4f;
    public float startPlayAtSpeed = 1f;
    public float minPitch = 0.9f;
    public float maxPitch = 1.1f;
    public float checkSurfaceRadius = 0.3f;
    public SoundScriptable? audioData;
    public FootStepLayer currentLayer = new();
    public bool syncIsOnGround;
    public Vector3 previousPos;
    public float velocitySpeed;
    public bool isGrounded;
    public float lastTimePlayed;
    public Collider[] surfaceCollidersBuffer = new Collider[10];
    public bool isMine;

    public override void Awake()
    {
        isMine = GetComponent<NetworkView>()?.IsMine ?? true;
        if (audioSource is not null) audioSource.SpatialBlend = isMine ? 0f : 1f;
        currentLayer = new FootStepLayer(FootStepLayer.LayerFootStep.Grass);
        previousPos = Transform.Position;
        // Negative infinity makes the first step due at once, whatever the game time is when the
        // body appears.
        lastTimePlayed = float.NegativeInfinity;
    }

    public override void Update()
    {
        float dt = World.Time.DeltaTime;
        var position = Transform.Position;
        // Speed comes from the distance really covered, so it also works for bodies that are not
        // simulated here: 0.1 m in a 0.02 s frame gives 5 m/s. A zero frame time gives 0 instead
        // of a division by zero.
        velocitySpeed = dt > 0f ? Vector3.Distance(previousPos, position) / dt : 0f;
        previousPos = position;
        float now = (float)World.Time.GameTime;
        // The gap between steps is 1 / rate seconds, so 0.4 gives 2.5 s. A rate of zero makes the
        // gap infinite and no step plays.
        if (!(now > lastTimePlayed + 1f / rate) || velocitySpeed < startPlayAtSpeed) return;
        bool grounded = controller is not null && controller && controller.Enabled
            ? controller.GetCharacterMovement().IsOnGround
            : syncIsOnGround;
        isGrounded = grounded;
        if (!grounded) return;
        FindSurface(position);
        Play(now);
    }

    private void FindSurface(Vector3 position)
    {
        int n = Brindle.Engine.Physics.Physics.OverlapSphereNonAlloc(position, checkSurfaceRadius, surfaceCollidersBuffer);
        for (int i = 0; i < n && i < surfaceCollidersBuffer.Length; i++)
        {
            var c = surfaceCollidersBuffer[i];
            if (c is null || !c) continue;
            // The root is asked before the collider itself, so a surface set on the root wins over
            // one on a child.
            var onRoot = c.Transform.Root.GameObject.GetComponent<FootstepSurfaceLayer>();
            if (onRoot is not null) { currentLayer = onRoot.layer; return; }
            var own = c.GetComponent<FootstepSurfaceLayer>();
            if (own is not null) { currentLayer = own.layer; return; }
            // Grass stands only until a later collider in the buffer carries a surface. With no
            // collider in reach the loop never runs and currentLayer keeps its last value.
            currentLayer = new FootStepLayer(FootStepLayer.LayerFootStep.Grass);
        }
    }

    private void Play(float now)
    {
        if (!(now > lastTimePlayed + 1f / rate)) return;
        var clips = ClipsFor(currentLayer.layer);
        if (audioSource is null || clips is null || clips.Length == 0) return;
        audioSource.Pitch = World.Rng.Range(minPitch, maxPitch);
        audioSource.PlayOneShot(clips[World.Rng.Range(0, clips.Length)]);
        // Reached only when a clip was played, so a missing source or an empty clip list leaves
        // the step due and it is tried again next frame.
        lastTimePlayed = now;
    }

    private AudioClip[]? ClipsFor(FootStepLayer.LayerFootStep layer) => audioData is null ? null : layer switch
    {
        FootStepLayer.LayerFootStep.Sand => audioData.Sand,
        FootStepLayer.LayerFootStep.Water => audioData.Water,
        FootStepLayer.LayerFootStep.Metal => audioData.Metal,
        FootStepLayer.LayerFootStep.Snow => audioData.Snow,
        FootStepLayer.LayerFootStep.Сoncrete => audioData.Concrete,
        FootStepLayer.LayerFootStep.Wood => audioData.Wood,
        _ => audioData.Grass,
    };

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info) { }
}
