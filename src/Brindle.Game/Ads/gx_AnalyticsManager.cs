using Brindle.Engine.Core;
using Brindle.Platform;
using Brindle.Platform.Analytics;

namespace Brindle.Game.Ads;

/// <summary>
/// Starts the analytics once per run, after the permission step: every platform here asks (the desktop has no
/// system prompt, so the platform's own consent card asks), and each of the four answers starts the analytics;
/// only an allowed one lets the events carry the device id. One per World, kept for the whole run; a later copy
/// removes itself.
/// </summary>
public sealed class gx_AnalyticsManager : Behaviour, ITrackingPermissionListener
{
    public static gx_AnalyticsManager? Instance => World.CurrentOrNull?.Services.Get<gx_AnalyticsManager>();

    public override void Awake()
    {
        if (World.Services.Get<gx_AnalyticsManager>() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        World.Services.Set(this);
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(World.Services.Get<gx_AnalyticsManager>(), this)) World.Services.Remove(this);
    }

    public override void Start() => PlatformServices.Of(World)?.Consent.Request(this);

    public void OnNotDetermined() => Initialize(false);

    public void OnRestricted() => Initialize(false);

    public void OnDenied() => Initialize(false);

    public void OnAuthorized() => Initialize(true);

    private void Initialize(bool tracking) => PlatformServices.Of(World)?.Analytics.Initialize(tracking);
}
