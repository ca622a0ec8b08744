using Brindle.Engine.Mathematics;
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>
/// An interactive element: an interactable flag (also off under a non-interactable canvas group), a
/// target graphic tinted by state (normal, highlighted under the pointer, pressed, disabled).
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetSearched;
    private bool _hovered;
    private bool _pressed;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state tints; the first graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_target is null && !_targetSearched)
            {
                _targetSearched = true;
                TargetGraphic = GetComponent<Graphic>();
            }
            return _target;
        }
        set
        {
            _targetSearched = true;
            if (_target is not null && ReferenceEquals(_target.TintSource, this)) _target.TintSource = null;
            _target = value;
            if (value is not null) value.TintSource = this;
        }
    }

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressed) return SelectionState.Pressed;
            return _hovered ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public Color CurrentTint => Colors.For(State);

    /// <summary>Interactable, active and enabled, and no canvas group above forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed = false;

    public override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
    }
}
