using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.Physics;
using Brindle.Engine.UI;

namespace Brindle.Game.Level;

/// <summary>
/// On the player's camera: shows the prompt with the name of the interactable the camera looks at (within 5 m, on
/// the interactive layers) and interacts with it when the fire button goes down; the prompt hides about 0.05 s after
/// the camera looks away.
/// </summary>
public sealed class Cam : Behaviour
{
    public const float Reach = 5f;

    public GameObject? uiInteract;
    public int layerInteractive = 1 << 3;
    public float recuoInteract;

    private readonly Collider[] _near = new Collider[8];

    /// <summary>The "Fire1" button: the left mouse button, E on the keyboard, the gamepad's west button.</summary>
    public static bool FireDown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var input = world.Input;
        return input.Mouse is { } mouse && mouse.LeftButton.WasPressedThisFrame && !UISystem.Of(world).IsPointerOverUI()
            || input.Keyboard is { } keys && keys[Key.E].WasPressedThisFrame
            || input.Gamepad is { } pad && pad.ButtonWest.WasPressedThisFrame;
    }

    public override void Update()
    {
        var from = Transform.Position;
        if (Physics.Raycast(from, Transform.Forward, out var hit, Reach, layerInteractive, QueryTriggerInteraction.Collide))
        {
            int n = Physics.OverlapSphere(hit.Point, 0.01f, _near, layerInteractive, QueryTriggerInteraction.Collide);
            var collider = n > 0 ? _near[n - 1] : hit.Collider;
            if (collider?.GetComponent<Interactable>() is { } target)
            {
                if (uiInteract is not null)
                {
                    uiInteract.SetActive(true);
                    if (uiInteract.GetComponentInChildren<Text>(true) is { } label) label.Value = target.objName;
                }
                recuoInteract = 0.1f;
                if (FireDown(World)) target.Interact();
            }
        }
        if (recuoInteract <= 0f) return;
        if (recuoInteract > 0.05f)
        {
            recuoInteract -= Time.DeltaTime;
            return;
        }
        uiInteract?.SetActive(false);
        recuoInteract = 0f;
    }
}
