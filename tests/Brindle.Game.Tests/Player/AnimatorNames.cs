using Brindle.Engine.Animation;

namespace Brindle.Game.Tests.Player;

internal static class AnimatorNames
{
    /// <summary>The state a layer is playing or fading into.</summary>
    public static string GetNextOrCurrentName(this Animator a, string layer)
    {
        int i = a.GetLayerIndex(layer);
        return a.IsInTransition(i) ? a.GetNextAnimatorStateInfo(i).Name : a.GetCurrentAnimatorStateInfo(i).Name;
    }
}
