using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Hud;

namespace Brindle.Game.Match;

/// <summary>
/// The match supervisor: one per World for the whole run (<see cref="Instance"/>; later copies destroy
/// themselves), holding the notices shown over any scene: the warning message, the kick notice, the
/// frame-rate display (shown when the settings' "FPS" preference is 1) and the end-of-match panel.
/// </summary>
public sealed partial class PlayManager2 : Behaviour
{
    /// <summary>Default seconds a warning message stays.</summary>
    public const float DefaultMessageSeconds = 8f;

    /// <summary>Seconds the kick notice stays.</summary>
    public const float KickNoticeSeconds = 6f;

    public GameObject? FPS;
    public GameObject? text_KickPlayer;
    public Text? text_Message;
    public GameObject? Message;
    public GameEndUIPanel? GameEndPanelUI;

    /// <summary>The local preference of the frame-rate display: 1 shows it.</summary>
    public const string FpsPreference = "FPS";

    public static PlayManager2? Instance => World.CurrentOrNull?.Services.Get<PlayManager2>();

    public override void Awake()
    {
        if (World.Services.Get<PlayManager2>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
    }

    public override void Start() => FPS?.SetActive(World.LocalPreferences.GetInt(FpsPreference) == 1);

    /// <summary>Shows <paramref name="text"/> for <paramref name="count"/> seconds; a newer message replaces it and restarts the time.</summary>
    public void MessageWarning(string text, float count = DefaultMessageSeconds)
    {
        if (text_Message is not null) text_Message.Value = text;
        Message?.SetActive(true);
        StopCoroutine(nameof(IEStopMessage));
        StartCoroutine(nameof(IEStopMessage), count);
    }

    public void KickPlayer()
    {
        text_KickPlayer?.SetActive(true);
        StopCoroutine(nameof(IEKickPlayer));
        StartCoroutine(nameof(IEKickPlayer));
    }

    private IEnumerator IEStopMessage(float count)
    {
        yield return new WaitForSeconds(count);
        Message?.SetActive(false);
    }

    private IEnumerator IEKickPlayer()
    {
        yield return new WaitForSeconds(KickNoticeSeconds);
        text_KickPlayer?.SetActive(false);
    }
}
