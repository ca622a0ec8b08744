using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Platform.Overlay;

namespace Brindle.Platform.Analytics;

/// <summary>
/// The permission step before analytics: the desktop has no system prompt, so this is our own. The first request
/// shows a card beside the game (it covers nothing one plays with, and shows only in the scene that asked, so a
/// match is never covered) asking whether play data may carry this device's id; the answer is kept in the local preferences ("TrackingConsent") and given at once to every later
/// request. With analytics off nothing is asked and the answer is <see cref="TrackingStatus.Restricted"/>. The
/// answer reaches the listener on the main thread, never inside <see cref="Request"/>. Main thread only.
/// </summary>
public sealed class TrackingConsent
{
    public const string PreferenceKey = "TrackingConsent";

    private readonly World _world;
    private readonly IOverlayKit _kit;
    private readonly bool _analyticsEnabled;
    private readonly Timeline _timeline;
    private readonly List<ITrackingPermissionListener> _waiting = new();
    private GameObject? _card;
    private string _askedIn = "";

    public TrackingConsent(World world, IOverlayKit kit, bool analyticsEnabled)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _kit = kit ?? throw new ArgumentNullException(nameof(kit));
        _analyticsEnabled = analyticsEnabled;
        _timeline = new Timeline((text, ex) => world.Log.Error("Consent: " + text, ex));
        world.SceneLoaded += scene => _card?.SetActive(scene.Name == _askedIn);
    }

    /// <summary>The answer given so far.</summary>
    public TrackingStatus Status
    {
        get
        {
            if (!_analyticsEnabled) return TrackingStatus.Restricted;
            int stored = _world.LocalPreferences.GetInt(PreferenceKey);
            return stored is (int)TrackingStatus.Denied or (int)TrackingStatus.Authorized ? (TrackingStatus)stored : TrackingStatus.NotDetermined;
        }
    }

    /// <summary>The card asking for consent is shown.</summary>
    public bool IsAsking => _card is not null;

    /// <summary>Asks for permission (once per installation); <paramref name="listener"/> hears the answer.</summary>
    public void Request(ITrackingPermissionListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var status = Status;
        if (status != TrackingStatus.NotDetermined)
        {
            _timeline.After(0, () => Tell(listener, status));
            return;
        }
        _waiting.Add(listener);
        if (_card is null) Show();
    }

    /// <summary>The card's buttons: the player's answer.</summary>
    public void Answer(bool allow)
    {
        if (_card is null) return;
        _world.Destroy(_card);
        _card = null;
        var status = allow ? TrackingStatus.Authorized : TrackingStatus.Denied;
        _world.LocalPreferences.SetInt(PreferenceKey, (int)status);
        _world.Log.Info("Consent: " + (allow ? "allowed" : "refused"));
        var waiting = _waiting.ToList();
        _waiting.Clear();
        foreach (var l in waiting) Tell(l, status);
    }

    public void Tick(double realTime) => _timeline.Advance(realTime);

    private static void Tell(ITrackingPermissionListener listener, TrackingStatus status)
    {
        switch (status)
        {
            case TrackingStatus.Restricted: listener.OnRestricted(); break;
            case TrackingStatus.Denied: listener.OnDenied(); break;
            case TrackingStatus.Authorized: listener.OnAuthorized(); break;
            default: listener.OnNotDetermined(); break;
        }
    }

    private void Show()
    {
        _askedIn = _world.ActiveScene.Name;
        _card = OverlayCanvas.Create(_world, "ConsentCard", OverlayCanvas.ConsentOrder);
        var box = _kit.Panel(_card, "Box", new Vector2(1f, 0f), new Vector2(-160f, 250f), new Vector2(280f, 250f));
        _kit.Label(box, "Title", "Help improve Brindle?", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(250f, 32f), 22f, TextAnchor.MiddleLeft, true);
        _kit.Label(box, "Text", "The game keeps a log of play on this computer. May the log name this device too?",
            new Vector2(0.5f, 1f), new Vector2(0f, -108f), new Vector2(250f, 120f), 18f, TextAnchor.UpperLeft, false, _kit.DimText);
        _kit.Button(box, "AllowButton", "Allow", new Vector2(0.5f, 0f), new Vector2(-66f, 34f), new Vector2(122f, 46f), () => Answer(true), null, OverlayTone.Go);
        _kit.Button(box, "RefuseButton", "Don't", new Vector2(0.5f, 0f), new Vector2(66f, 34f), new Vector2(122f, 46f), () => Answer(false), null, OverlayTone.Quiet);
        _world.Log.Info("Consent: asking");
    }
}
