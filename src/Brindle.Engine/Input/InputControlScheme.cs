namespace Brindle.Engine.Input;

/// <summary>A named set of required devices with the binding group its bindings carry. Immutable.</summary>
public sealed class InputControlScheme
{
    /// <exception cref="FormatException">for a malformed device path.</exception>
    public InputControlScheme(string name, string bindingGroup, IEnumerable<InputDeviceRequirement> devices)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        BindingGroup = string.IsNullOrEmpty(bindingGroup) ? name : bindingGroup;
        DeviceRequirements = [.. devices];
        foreach (var r in DeviceRequirements)
        {
            var parsed = InputControlPath.Parse(r.DevicePath)
                ?? throw new FormatException($"control scheme \"{name}\": empty device path");
            if (!parsed.IsDeviceOnly)
                throw new FormatException($"control scheme \"{name}\": \"{r.DevicePath}\" names a control, not a device");
        }
    }

    public string Name { get; }

    /// <summary>The group that bindings of this scheme list; the scheme's name when none is given.</summary>
    public string BindingGroup { get; }

    public IReadOnlyList<InputDeviceRequirement> DeviceRequirements { get; }

    /// <summary>Whether <paramref name="devices"/> meet every requirement that is not optional.</summary>
    public bool SupportsDevices(IEnumerable<InputDevice> devices)
    {
        var list = devices as IReadOnlyCollection<InputDevice> ?? [.. devices];
        bool? groupMet = null;
        for (int i = 0; i < DeviceRequirements.Count; i++)
        {
            var r = DeviceRequirements[i];
            bool met = list.Any(d => InputControlPath.MatchesDevice(r.DevicePath, d));
            if (r.IsOr && groupMet is not null)
            {
                groupMet |= met;
            }
            else
            {
                if (groupMet == false) return false;
                groupMet = met || r.IsOptional;
            }
        }
        return groupMet != false;
    }

    public override string ToString() => Name;
}
