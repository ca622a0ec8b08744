using Brindle.Engine.Core;
using Brindle.Engine.UI;

namespace Brindle.Game.Minigames;

/// <summary>Copies the text of the label on its object to <see cref="Target"/> each frame (a second board showing the same).</summary>
public sealed class TextMirror : Behaviour
{
    public Text? Target;

    public override void LateUpdate()
    {
        if (GetComponent<Text>() is { } source && Target is { } target && target) target.Value = source.Value;
    }
}
