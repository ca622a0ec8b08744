using Brindle.Engine.Core;
using Brindle.Engine.Input;

namespace Brindle.Game.Player;

/// <summary>Development aid: toggles an object's active state each time an action is performed (subscribed while enabled).</summary>
public sealed class InputTest : Behaviour
{
    public InputActionReference? action;
    public GameObject? target;

    public override void OnEnable()
    {
        if (action?.Action is { } a) a.performed += OnPerformed;
    }

    public override void OnDisable()
    {
        if (action?.Action is { } a) a.performed -= OnPerformed;
    }

    private void OnPerformed(InputActionContext context)
    {
        if (target != null) target.SetActive(!target.ActiveSelf);
    }
}
