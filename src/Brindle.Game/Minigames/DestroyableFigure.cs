using System.Numerics;
using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.Tweening;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Minigames;

/// <summary>
/// One figure platform of remember the figure, with its own network view: a shape (<see cref="figure"/>) that
/// players stand on. It shakes (<see cref="DOShake"/>) before it vanishes, so whoever stands on it has the shake
/// to jump off; <see cref="OnReset"/> brings it back. Its colliders are the ones on its object and children.
/// Main thread only.
/// </summary>
public sealed class DestroyableFigure : Behaviour
{
    public float jitterDuration = 2f;
    public int jitterVibrato = 4;

    /// <summary>Shake strength, world units.</summary>
    public float jitterStrength = 1f;

    /// <summary>Shake randomness, degrees.</summary>
    public float jitterRandomless = 20f;

    public Figures figure;
    public Mode_RememberFigure? m_ModeRemeberFigure;
    public Renderer? _renderer;
    public Collider? _collider;
    public AudioSource? _AudioSource;

    /// <summary>Position at creation.</summary>
    public Vector3 startPos;

    private Collider[] _colliders = [];
    private Tween? _shake;

    /// <summary>The platform is shown and solid.</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>A shake is running.</summary>
    public bool IsShaking => _shake is { IsActive: true };

    public override void Awake()
    {
        if (_renderer is null || !_renderer) _renderer = GetComponentInChildren<MeshRenderer>();
        _colliders = GetComponentsInChildren<Collider>();
        if (_collider is null || !_collider) _collider = _colliders.FirstOrDefault();
        if (_AudioSource is null || !_AudioSource) _AudioSource = GetComponent<AudioSource>();
        startPos = Transform.Position;
    }

    /// <summary>Remote call from the master client (variant Destroyable): shake, then vanish if play is still on.</summary>
    public void DestroyFigure(NetworkMessageInfo info)
    {
        if (info.Sender is not { IsMasterClient: true })
        {
            World.Log.Warning($"DestroyFigure on \"{Name}\" from {info.Sender?.NickName ?? "nobody"}, who is not the master client; ignored");
            return;
        }
        ShakeThenDestroy();
    }

    /// <summary>Shakes with its own sound, then, if play is still on, vanishes and leaves the list of destroyable platforms.</summary>
    private void ShakeThenDestroy()
    {
        var mode = m_ModeRemeberFigure;
        if (_AudioSource is { } audio && audio)
        {
            audio.Clip = mode?.clip_ShakeClip;
            audio.Play();
        }
        DOShake(() =>
        {
            if (_AudioSource is { } a && a) a.Stop();
            if (BaseManager.Instance?.GameMatchState != MatchState.Playing) return;
            if (_AudioSource is { } s && s) s.PlayOneShot(mode?.clip_DestroyClip);
            Vanish();
            mode?.DeleteFigureWithList(this);
        });
    }

    /// <summary>Variant Remember: shakes with the mode's sound, then vanishes.</summary>
    public void HideRPC()
    {
        var sfx = m_ModeRemeberFigure?.globalAudioSourceSFX;
        if (sfx is not null && sfx)
        {
            sfx.Clip = m_ModeRemeberFigure!.clip_ShakeClip;
            sfx.Play();
        }
        DOShake(() =>
        {
            Vanish();
            if (sfx is not null && sfx)
            {
                sfx.Stop();
                sfx.PlayOneShot(m_ModeRemeberFigure!.clip_DestroyClip);
            }
        });
    }

    /// <summary>Shows the platform and makes it solid again.</summary>
    public void OnReset()
    {
        IsShown = true;
        if (_renderer is { } r && r) r.Enabled = true;
        foreach (var c in _colliders)
            if (c is not null && c) c.Enabled = true;
    }

    /// <summary>
    /// Shakes the platform's position (the four jitter values, no snapping, no fading out) and runs
    /// <paramref name="tweenCallback"/> when the shake completes. A platform already shaking goes on with the shake
    /// it has, so it still vanishes when that one ends: a second draw does not put its fall off.
    /// </summary>
    public void DOShake(Action tweenCallback)
    {
        if (IsShaking) return;
        _shake = Transform.DoShakePosition(jitterDuration, jitterStrength, jitterVibrato, jitterRandomless, snapping: false, fadeOut: false)
            .OnComplete(tweenCallback);
    }

    public override void OnDestroy() => _shake?.Kill();

    private void Vanish()
    {
        IsShown = false;
        if (_renderer is { } r && r) r.Enabled = false;
        foreach (var c in _colliders)
            if (c is not null && c) c.Enabled = false;
        m_ModeRemeberFigure?.ShowDestroyEffect(Transform.Position);
    }
}
