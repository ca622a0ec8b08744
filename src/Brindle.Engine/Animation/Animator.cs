using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the model below its object: parameters, layers, states,
/// transitions and cross-fades, and animation events. Each frame (see <see cref="AnimatorSystem"/>) it blends
/// the poses of the playing states and layers and writes the local rotations and positions to the
/// descendant transforms whose names match the bones (first match, depth first; bones found on first use and
/// again after <see cref="Rebind"/>). Bones that no playing state animates go back to their rest pose (their
/// values when first bound). A state or cross-fade entered during a frame shows its start in that frame's
/// pose and starts advancing the frame after.
/// Unknown names and values that are not finite are logged once and ignored. Disabling the animator pauses
/// it (its state is kept). Main thread only.
/// </summary>
public sealed partial class Animator : Behaviour
{
    /// <summary>Looping passes whose events one frame may fire at most (a stalled frame stays cheap).</summary>
    public const int MaxEventPassesPerFrame = 64;

    private const float WeightEpsilon = 1e-5f;

    private AnimatorController? _controller;
    private CompiledController? _c;
    private float _speed = 1f;

    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();
    private float[] _dampVelocity = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();

    private readonly Dictionary<string, int> _boneByName = new(StringComparer.Ordinal);
    private Bone[] _bones = new Bone[16];
    private int _boneCount;
    private int[] _slotBone = Array.Empty<int>();
    private Quaternion[] _accRot = new Quaternion[16];
    private float[] _accRotW = new float[16];
    private Vector3[] _accPos = new Vector3[16];
    private float[] _accPosW = new float[16];
    private Quaternion[] _finalRot = new Quaternion[16];
    private Vector3[] _finalPos = new Vector3[16];

    private readonly List<AnimationEvent> _pendingEvents = new();
    private HashSet<string>? _warned;
    private bool _evaluating;

    internal int SystemSlot = -1;

    internal Pose SamplePose { get; } = new();

    /// <summary>The controller played; setting another one puts the bones back at rest and starts it afresh.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            RestoreRestPose();
            _controller = value;
            _c = null;
            _layers = Array.Empty<LayerRuntime>();
            if (value is not null) Bind();
        }
    }

    /// <summary>Multiplies every state's playback speed; 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : _speed;
    }

    public bool HasController => _c is not null;

    public int LayerCount => _layers.Length;

    public int ParameterCount => _c?.Parameters.Length ?? 0;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _c?.Parameters ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>A stable hash of a parameter or state name (the same in every process).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name)
            {
                h ^= ch;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    public override void OnEnable() => AnimatorSystem.Of(World).Register(this);

    public override void OnDisable() => AnimatorSystem.Of(World).Unregister(this);

    private struct Bone
    {
        public Transform Transform;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
        public bool AnimatesRotation;
        public bool AnimatesPosition;
    }

    private sealed class Playback(CompiledState state, float normalizedTime)
    {
        public CompiledState State { get; } = state;

        /// <summary>Normalised time, unwrapped (the whole part counts passes).</summary>
        public double N = normalizedTime;

        public double Prev = normalizedTime;

        public bool Fresh = true;

        public float StartWeight = 1f;
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(CompiledLayer layer)
        {
            Layer = layer;
            Weight = layer.DefaultWeight;
            Current = new Playback(layer.States[layer.DefaultState], 0f);
        }

        public CompiledLayer Layer { get; }

        public float Weight;

        public Playback Current;

        public Playback? Next;

        public readonly List<Playback> Fading = new();

        public float Elapsed;

        public float Duration;

        public bool FreshTransition;

        public float Progress => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;
    }
}
