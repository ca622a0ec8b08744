/*
 * Keeps the list of member toggles and turns the others off when one comes on. Toggles enter and
 * leave through their Group property, and report through NotifyOn.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

/// <summary>At most one toggle of the group is on; without <see cref="AllowSwitchOff"/> the last one on stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    public void SetAllTogglesOff(bool notify = true)
    {
        // Toggle.Set refuses to turn off the last lit member, so the rule is lifted for the loop.
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) t.Set(false, notify);
        }
        finally { AllowSwitchOff = allow; }
    }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Walks a copy, because listeners may change the membership.
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.SetOffByGroup(notify);
    }
}
