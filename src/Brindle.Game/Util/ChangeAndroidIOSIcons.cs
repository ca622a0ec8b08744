using Brindle.Engine.Core;

namespace Brindle.Game.Util;

/// <summary>At start, shows <see cref="iconAndroid"/> on Android (the desktop included) and <see cref="iconIOS"/> on iPhone in <see cref="img"/>; elsewhere the image stays unchanged.</summary>
public sealed class ChangeAndroidIOSIcons : Behaviour
{
    /// <summary>The sprites (whatever the interface's image shows).</summary>
    public object? iconAndroid;

    public object? iconIOS;

    /// <summary>Sets the image's sprite (the interface wiring sets it to an image's setter).</summary>
    public Action<object?>? img;

    /// <summary>The device family; the desktop's default is Android.</summary>
    public DevicePlatform platform = DevicePlatform.Android;

    public override void Start()
    {
        if (platform == DevicePlatform.Android) img?.Invoke(iconAndroid);
        else if (platform == DevicePlatform.IPhone) img?.Invoke(iconIOS);
    }
}
