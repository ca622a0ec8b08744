namespace Brindle.Engine.Input;

/// <summary>
/// A device a control scheme needs, as a device path ("&lt;Gamepad&gt;"). An optional one may be
/// missing; one marked <paramref name="IsOr"/> may stand in for the requirement before it.
/// </summary>
public readonly record struct InputDeviceRequirement(string DevicePath, bool IsOptional = false, bool IsOr = false);
