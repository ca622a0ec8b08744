namespace Brindle.Platform.Analytics;

/// <summary>The answer to the request for permission to track, one operation per answer.</summary>
public interface ITrackingPermissionListener
{
    void OnNotDetermined();

    void OnRestricted();

    void OnDenied();

    void OnAuthorized();
}
