using Brindle.Engine.Core;

namespace Brindle.Game.Util;

/// <summary>At start, shows <see cref="nameIOS"/> on iPhone and <see cref="nameAndroid"/> everywhere else (the desktop included) in <see cref="text_Tittle"/>.</summary>
public sealed class AndroidIosChangeName : Behaviour
{
    public string nameAndroid = string.Empty;

    public string nameIOS = string.Empty;

    /// <summary>Writes the label's text (the interface wiring sets it to a text component's setter).</summary>
    public Action<string>? text_Tittle;

    /// <summary>The device family; level data for tests, the desktop's default is Android.</summary>
    public DevicePlatform platform = DevicePlatform.Android;

    public override void Start() => text_Tittle?.Invoke(platform == DevicePlatform.IPhone ? nameIOS : nameAndroid);
}
