using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>Base of interface components: they always sit beside a <see cref="UI.RectTransform"/>, added with them.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : (_rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());

    /// <summary>The interface system of this component's World.</summary>
    protected UISystem UI => UISystem.Of(World);

    internal override void OnAttached()
    {
        _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    }
}
