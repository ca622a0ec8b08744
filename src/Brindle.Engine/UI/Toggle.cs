/*
 * Changes go through Set, which applies the group's rule, stores the value, updates the graphic,
 * has the group turn the others off and then raises the event. The group switches a member off
 * through SetOffByGroup, which skips that rule. Membership is kept on both sides: the Group setter
 * and OnDestroy keep the group's list in step.
 */
namespace Brindle.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> (when interactable) and raises
/// <see cref="OnValueChanged"/> when it changed. <see cref="Graphic"/> (the check mark) is enabled while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            if (value is not null) value.Enabled = _isOn;
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Remove(this);
            _group = value;
            if (value is null) return;
            value.Add(this);
            // Joining while on turns the other members off, and they raise their events.
            if (_isOn) value.NotifyOn(this, true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !_isOn;
    }

    internal void Set(bool value, bool notify)
    {
        // Refuses to turn off the group's only lit toggle while AllowSwitchOff is false.
        if (!value && _isOn && _group is { } g && !g.AllowSwitchOff && !OtherOn(g)) return;
        if (value == _isOn) return;
        _isOn = value;
        if (_graphic is not null) _graphic.Enabled = value;
        // Runs before this toggle's own event: with A on, turning B on raises A's false, then B's
        // true.
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void SetOffByGroup(bool notify)
    {
        _isOn = false;
        if (_graphic is not null) _graphic.Enabled = false;
        if (notify) OnValueChanged.Invoke(false);
    }

    private bool OtherOn(ToggleGroup g)
    {
        foreach (var t in g.Toggles)
            if (!ReferenceEquals(t, this) && t.IsOn) return true;
        return false;
    }

    public override void OnDestroy() => _group?.Remove(this);
}
