/*
 * Holds one JSON input asset as a compile-time constant, so tests can load a full-sized action map
 * without reading from disk. The text has two maps, one for player actions and one for interface
 * actions, followed by the control schemes that list devices for a binding group. An action owns
 * its bindings, and a binding is either a single control path or a composite whose named parts
 * each have their own path. Processor lists sit on individual bindings, so two bindings of one
 * action can shape their values differently.
 */
namespace Brindle.Engine.Tests.Input;

/// <summary>The player's input map and the standard interface map, as the game ships them.</summary>
internal static class ThirdPersonControlsJson
{
    public const string Text = """
    {
      "name": "ThirdPersonInputActions",
      "maps": [
        {
          "name": "Player Controls",
          "actions": [
            {
              "name": "Movement", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true,
              "bindings": [
                {
                  "composite": "2DVector", "name": "WASD",
                  "parts": [
                    { "name": "up", "path": "<Keyboard>/w", "groups": "Keyboard And Mouse" },
                    { "name": "down", "path": "<Keyboard>/s", "groups": "Keyboard And Mouse" },
                    { "name": "left", "path": "<Keyboard>/a", "groups": "Keyboard And Mouse" },
                    { "name": "right", "path": "<Keyboard>/d", "groups": "Keyboard And Mouse" }
                  ]
                },
                { "path": "<Gamepad>/leftStick", "groups": "Gamepad;Keyboard And Mouse;Touchscreen", "processors": "StickDeadzone(min=0.1)" }
              ]
            },
            {
              "name": "Jump", "type": "Button",
              "bindings": [
                { "path": "<Keyboard>/space", "groups": "Keyboard And Mouse" },
                { "path": "<Gamepad>/buttonSouth", "groups": "Gamepad" }
              ]
            },
            {
              "name": "Crouch", "type": "Button",
              "bindings": [
                { "path": "<Keyboard>/leftCtrl", "groups": "Keyboard And Mouse" },
                { "path": "<Keyboard>/c", "groups": "Keyboard And Mouse" },
                { "path": "<Gamepad>/buttonEast", "groups": "Gamepad" }
              ]
            },
            {
              "name": "Sprint", "type": "Button",
              "bindings": [
                { "path": "<Keyboard>/leftShift", "groups": "Keyboard And Mouse" },
                { "path": "<Gamepad>/leftTrigger", "groups": "Gamepad" }
              ]
            },
            {
              "name": "Cursor Lock", "type": "Button",
              "bindings": [ { "path": "<Mouse>/leftButton", "groups": "Keyboard And Mouse" } ]
            },
            {
              "name": "Cursor Unlock", "type": "Button",
              "bindings": [ { "path": "<Keyboard>/escape", "groups": "Keyboard And Mouse" } ]
            },
            {
              "name": "Mouse Look", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true,
              "bindings": [
                { "path": "<Mouse>/delta", "groups": "Keyboard And Mouse" },
                { "path": "<Gamepad>/rightStick", "groups": "Gamepad", "processors": "StickDeadzone(min=0.1),ScaleVector2(x=40,y=40)" }
              ]
            },
            {
              "name": "Mouse Scroll", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true,
              "bindings": [ { "path": "<Mouse>/scroll", "groups": "Keyboard And Mouse" } ]
            },
            {
              "name": "Controller Look", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true,
              "bindings": [ { "path": "<Gamepad>/rightStick", "groups": "Gamepad" } ]
            },
            {
              "name": "GenerateGlassTest", "type": "Button",
              "bindings": [ { "path": "<Keyboard>/g" } ]
            },
            {
              "name": "Test", "type": "Value", "expectedControlType": "Button", "initialStateCheck": true,
              "bindings": [ { "path": "<Keyboard>/g", "groups": "Keyboard And Mouse" } ]
            },
            {
              "name": "Test2", "type": "Button",
              "bindings": [ { "path": "" } ]
            }
          ]
        },
        {
          "name": "UI",
          "actions": [
            {
              "name": "Navigate", "type": "Value", "expectedControlType": "Vector2",
              "bindings": [
                {
                  "composite": "2DVector", "name": "Gamepad",
                  "parts": [
                    { "name": "up", "path": "<Gamepad>/leftStick/up", "groups": "Gamepad" },
                    { "name": "up", "path": "<Gamepad>/rightStick/up", "groups": "Gamepad" },
                    { "name": "up", "path": "<Gamepad>/dpad/up", "groups": "Gamepad" },
                    { "name": "down", "path": "<Gamepad>/leftStick/down", "groups": "Gamepad" },
                    { "name": "down", "path": "<Gamepad>/rightStick/down", "groups": "Gamepad" },
                    { "name": "down", "path": "<Gamepad>/dpad/down", "groups": "Gamepad" },
                    { "name": "left", "path": "<Gamepad>/leftStick/left", "groups": "Gamepad" },
                    { "name": "left", "path": "<Gamepad>/rightStick/left", "groups": "Gamepad" },
                    { "name": "left", "path": "<Gamepad>/dpad/left", "groups": "Gamepad" },
                    { "name": "right", "path": "<Gamepad>/leftStick/right", "groups": "Gamepad" },
                    { "name": "right", "path": "<Gamepad>/rightStick/right", "groups": "Gamepad" },
                    { "name": "right", "path": "<Gamepad>/dpad/right", "groups": "Gamepad" }
                  ]
                },
                {
                  "composite": "2DVector", "name": "Joystick",
                  "parts": [
                    { "name": "up", "path": "<Joystick>/stick/up", "groups": "Joystick" },
                    { "name": "down", "path": "<Joystick>/stick/down", "groups": "Joystick" },
                    { "name": "left", "path": "<Joystick>/stick/left", "groups": "Joystick" },
                    { "name": "right", "path": "<Joystick>/stick/right", "groups": "Joystick" }
                  ]
                },
                {
                  "composite": "2DVector", "name": "Keyboard",
                  "parts": [
                    { "name": "up", "path": "<Keyboard>/w", "groups": "Keyboard&Mouse" },
                    { "name": "up", "path": "<Keyboard>/upArrow", "groups": "Keyboard&Mouse" },
                    { "name": "down", "path": "<Keyboard>/s", "groups": "Keyboard&Mouse" },
                    { "name": "down", "path": "<Keyboard>/downArrow", "groups": "Keyboard&Mouse" },
                    { "name": "left", "path": "<Keyboard>/a", "groups": "Keyboard&Mouse" },
                    { "name": "left", "path": "<Keyboard>/leftArrow", "groups": "Keyboard&Mouse" },
                    { "name": "right", "path": "<Keyboard>/d", "groups": "Keyboard&Mouse" },
                    { "name": "right", "path": "<Keyboard>/rightArrow", "groups": "Keyboard&Mouse" }
                  ]
                }
              ]
            },
            { "name": "Submit", "type": "Button", "bindings": [ { "path": "*/{Submit}" } ] },
            { "name": "Cancel", "type": "Button", "bindings": [ { "path": "*/{Cancel}" } ] },
            {
              "name": "Point", "type": "PassThrough", "expectedControlType": "Vector2",
              "bindings": [
                { "path": "<Mouse>/position", "groups": "Keyboard&Mouse" },
                { "path": "<Pen>/position", "groups": "Keyboard&Mouse" },
                { "path": "<Touchscreen>/touch*/position", "groups": "Touch" }
              ]
            },
            {
              "name": "Click", "type": "PassThrough", "expectedControlType": "Button",
              "bindings": [
                { "path": "<Mouse>/leftButton", "groups": "Keyboard&Mouse" },
                { "path": "<Pen>/tip", "groups": "Keyboard&Mouse" },
                { "path": "<Touchscreen>/touch*/press", "groups": "Touch" },
                { "path": "<XRController>/trigger", "groups": "XR" }
              ]
            },
            {
              "name": "ScrollWheel", "type": "PassThrough", "expectedControlType": "Vector2",
              "bindings": [ { "path": "<Mouse>/scroll", "groups": "Keyboard&Mouse" } ]
            },
            {
              "name": "MiddleClick", "type": "PassThrough", "expectedControlType": "Button",
              "bindings": [ { "path": "<Mouse>/middleButton", "groups": "Keyboard&Mouse" } ]
            },
            {
              "name": "RightClick", "type": "PassThrough", "expectedControlType": "Button",
              "bindings": [ { "path": "<Mouse>/rightButton", "groups": "Keyboard&Mouse" } ]
            },
            {
              "name": "TrackedDevicePosition", "type": "PassThrough", "expectedControlType": "Vector3",
              "bindings": [ { "path": "<XRController>/devicePosition", "groups": "XR" } ]
            },
            {
              "name": "TrackedDeviceOrientation", "type": "PassThrough", "expectedControlType": "Quaternion",
              "bindings": [ { "path": "<XRController>/deviceRotation", "groups": "XR" } ]
            }
          ]
        }
      ],
      "controlSchemes": [
        { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ { "devicePath": "<Gamepad>" } ] },
        {
          "name": "Keyboard And Mouse", "bindingGroup": "Keyboard And Mouse",
          "devices": [ { "devicePath": "<Keyboard>" }, { "devicePath": "<Mouse>" } ]
        },
        { "name": "Touchscreen", "bindingGroup": "Touchscreen", "devices": [ { "devicePath": "<Touchscreen>" } ] }
      ]
    }
    """;
}
