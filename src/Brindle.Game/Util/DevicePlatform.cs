namespace Brindle.Game.Util;

/// <summary>The device family the interface adapts its labels and icons to. The desktop build takes the Android paths.</summary>
public enum DevicePlatform
{
    Android,
    IPhone,
    Other,
}
