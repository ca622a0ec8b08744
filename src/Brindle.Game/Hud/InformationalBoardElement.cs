using System.Collections;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Util;

namespace Brindle.Game.Hud;

/// <summary>
/// The error board: whenever the shared back-end error event fires (<see cref="GameFunctions.BackendError"/>),
/// it shows the text configured for that code in <see cref="Text"/> and shows <see cref="Target"/> for
/// <see cref="ActivationTime"/> seconds. A code without an entry shows nothing. A second error while one is
/// up replaces the text; the first showing still hides the board when its own time runs out.
/// Subscribes at start, unsubscribes when destroyed. Main thread only.
/// </summary>
public sealed class InformationalBoardElement : Behaviour
{
    public Text? Text;
    public GameObject? Target;

    /// <summary>Seconds a message stays up.</summary>
    public float ActivationTime = 1f;

    public List<InformationalBoardTextComponent> DatabaseComponents = new();

    private bool _subscribed;

    public override void Awake()
    {
        if (Text is null || !Text) Text = GetComponentInChildren<Text>(includeInactive: true);
        Target?.SetActive(false);
    }

    public override void Start()
    {
        GameFunctions.BackendError += DisplayTextRelativeToTag;
        _subscribed = true;
    }

    public override void OnDestroy()
    {
        if (!_subscribed) return;
        using var scope = World.Enter();
        GameFunctions.BackendError -= DisplayTextRelativeToTag;
        _subscribed = false;
    }

    /// <summary>Shows the text of the first entry for <paramref name="tag"/>, if there is one.</summary>
    public void DisplayTextRelativeToTag(int tag)
    {
        InformationalBoardTextComponent? entry = null;
        foreach (var c in DatabaseComponents)
        {
            if (c is not null && c.Database == tag)
            {
                entry = c;
                break;
            }
        }
        if (entry is null) return;
        if (Text is not null && Text) Text.Value = entry.Target;
        StartCoroutine(ShowForActivationTime());
    }

    private IEnumerator ShowForActivationTime()
    {
        Target?.SetActive(true);
        yield return new WaitForSeconds(ActivationTime);
        Target?.SetActive(false);
    }
}
