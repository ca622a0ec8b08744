namespace Brindle.Engine.Input;

/// <summary>
/// Scene data that points at an action of an asset by "Map/Action" (or by the action's name alone);
/// resolved on first use and kept.
/// </summary>
public sealed class InputActionReference
{
    private InputAction? _action;

    public InputActionReference(InputActionAsset asset, string actionPath)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentException.ThrowIfNullOrWhiteSpace(actionPath);
        Asset = asset;
        ActionPath = actionPath;
    }

    /// <summary>A reference to an action of an asset.</summary>
    /// <exception cref="ArgumentException">for an action whose map has no asset.</exception>
    public static InputActionReference Create(InputAction action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var asset = action.ActionMap.Asset ?? throw new ArgumentException($"action \"{action.FullName}\" is not in an asset", nameof(action));
        return new InputActionReference(asset, action.FullName) { _action = action };
    }

    public InputActionAsset Asset { get; }
    public string ActionPath { get; }

    /// <summary>The action, or null when the asset has none of that name.</summary>
    public InputAction? Action => _action ??= Asset.FindAction(ActionPath);

    public override string ToString() => ActionPath;
}
