using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// Alpha and interaction for a whole subtree. Values multiply (alpha) and combine (interactable,
/// blocks raycasts: false wins) down the hierarchy unless <see cref="IgnoreParentGroups"/>. Alpha does
/// not affect hits: an invisible group still takes the pointer unless it stops blocking raycasts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? _alpha : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}
