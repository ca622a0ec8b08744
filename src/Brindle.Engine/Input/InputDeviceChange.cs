/*
 * Tells InputSystem.DeviceChanged handlers whether the device was just added or removed.
 */
namespace Brindle.Engine.Input;

public enum InputDeviceChange
{
    Added,
    Removed,
}
