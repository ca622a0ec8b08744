namespace Brindle.Platform.Analytics;

/// <summary>What the player said to tracking. The numbers are what the answer is stored as.</summary>
public enum TrackingStatus
{
    NotDetermined = 0,

    /// <summary>Not asked: analytics are off on this installation.</summary>
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
