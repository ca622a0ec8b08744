using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.Physics;
using Brindle.Engine.Rendering;
using Brindle.Engine.Tweening;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Minigames;

/// <summary>
/// One pane of the glass bridge, with its own network view. A pane that breaks has a trigger collider (a body
/// falls through it); one that holds has a solid collider. When the local player's body enters a breaking pane,
/// this client sends <see cref="BreakGlass"/> to everyone; every client then shows the shards, plays the crack
/// and hides the glass. A pane breaks once: later calls for a broken pane change nothing. Main thread only.
/// </summary>
public sealed class GlassObject : Behaviour
{
    /// <summary>Seconds the breaking effect stays shown.</summary>
    public const float EffectSeconds = 4f;

    public Collider? _collider;
    public Renderer? glassRenderer;
    public AudioSource? m_AudioSource;

    /// <summary>The shards shown when the pane breaks; may be absent.</summary>
    public GameObject? m_BreakEffect;

    /// <summary>Easing of the hint's glow over <see cref="duration"/> (0 = dark, 1 = full glow).</summary>
    public AnimationCurve highlightCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Length of the hint, seconds.</summary>
    public float duration = 6.25f;

    public Mode_GlassRoom? m_ModeGlass;

    /// <summary>The material parameter the hint writes, "_Highlight".</summary>
    public readonly int HIGHLIGHT_SHADER_KEY = Material.PropertyToID(Material.HighlightName);

    private Tween? _highlight;
    private bool _breakSent;

    /// <summary>The pane has broken (its glass is hidden) since it was last shown.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>The current glow of the hint.</summary>
    public float Highlight => glassRenderer is { } r && r && r.SharedMaterial is { } m ? m.GetFloat(HIGHLIGHT_SHADER_KEY) : 0f;

    /// <summary>Whether the pane breaks: false without a collider, else whether its collider is a trigger.</summary>
    public bool IsTrigger => Collider is { } c && c.IsTrigger;

    private Collider? Collider => _collider is not null && _collider ? _collider : _collider = GetComponent<Collider>();

    private NetworkView? View => GetComponent<NetworkView>();

    public override void Awake()
    {
        _ = Collider;
        if (glassRenderer is null || !glassRenderer) glassRenderer = GetComponentInChildren<MeshRenderer>();
        if (m_AudioSource is null || !m_AudioSource) m_AudioSource = GetComponent<AudioSource>();
    }

    /// <summary>Makes the pane break (a trigger) or hold (solid).</summary>
    public void EnableTriggerCollider(bool isTrigger)
    {
        if (Collider is { } c) c.IsTrigger = isTrigger;
    }

    /// <summary>
    /// Remote call (always sent with true). With true: the shards, the crack and the glass hidden, once per break;
    /// ignored for a pane that holds here. With false: the glass shown again, ready to break anew.
    /// </summary>
    public void BreakGlass(bool _break)
    {
        if (!_break)
        {
            IsBroken = false;
            _breakSent = false;
            SetGlassVisible(true);
            return;
        }
        if (IsBroken) return;
        if (!IsTrigger)
        {
            World.Log.Warning($"Glass \"{Name}\" holds here; a call to break it is ignored");
            return;
        }
        IsBroken = true;
        if (m_BreakEffect is { } effect && effect)
        {
            effect.SetActive(true);
            CancelInvoke(nameof(OnEnableEffect));
            Invoke(nameof(OnEnableEffect), EffectSeconds);
        }
        if (m_AudioSource is { } audio && audio) audio.PlayOneShot(m_ModeGlass?.clip_GlassDestroy);
        SetGlassVisible(false);
    }

    /// <summary>The hint of a pane that holds: its sound, then its glow eased by <see cref="highlightCurve"/>. Nothing for a pane that breaks.</summary>
    public void HighlightGlass()
    {
        if (IsTrigger) return;
        if (m_AudioSource is { } audio && audio) audio.PlayOneShot(m_ModeGlass?.clip_GlassSpawn);
        if (glassRenderer is not { } glass || !glass) return;
        var material = glass.Material;
        _highlight?.Kill();
        _highlight = World.Tweens.To(() => 0f, v => material.SetFloat(HIGHLIGHT_SHADER_KEY, v), 1f, Math.Max(0f, duration))
            .SetEase(highlightCurve)
            .SetTarget(this);
    }

    /// <summary>Hides the breaking effect.</summary>
    public void OnEnableEffect()
    {
        if (m_BreakEffect is { } effect && effect) effect.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsTrigger || _breakSent || !LocalPlayerCheck.IsLocalPlayer(other, out _)) return;
        _breakSent = true;
        if (GameNetwork.InRoom && View is { } view) view.RPC(nameof(BreakGlass), RpcTarget.All, true);
        else BreakGlass(true);
    }

    public override void OnDestroy() => _highlight?.Kill();

    private void SetGlassVisible(bool visible)
    {
        if (glassRenderer is { } glass && glass) glass.Enabled = visible;
    }
}
