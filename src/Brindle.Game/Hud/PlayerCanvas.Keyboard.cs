using Brindle.Engine.Core;
using Brindle.Engine.Input;
using Brindle.Engine.UI;
using Brindle.Game.Player;

namespace Brindle.Game.Hud;

public sealed partial class PlayerCanvas
{
    /// <summary>The body's actions driven by keys that typing also presses; they rest while a text field has the keyboard.</summary>
    private static readonly string[] TypedActions = ["Movement", "Jump", "Crouch", "Sprint"];

    private readonly List<InputAction> _blockedActions = new();

    /// <summary>The chat's history and input, shown while the player writes.</summary>
    public GameObject? chatPanel;

    /// <summary>The "Enter Chat" hint, shown while the chat is closed.</summary>
    public GameObject? chatOpenHint;

    /// <summary>True while the chat field has the keyboard.</summary>
    public bool IsChatOpen => chatField is { IsFocused: true };

    /// <summary>Opens the chat: the history shows and the field takes the keyboard.</summary>
    public void OpenChat()
    {
        if (chatField is null || !chatField) return;
        chatPanel?.SetActive(true);
        chatOpenHint?.SetActive(false);
        ChatSpawnPosLocal?.GameObject.SetActive(false);
        chatField.ActivateInputField();
        ScrollChatToEnd();
        World.Log.Info("Chat opened");
    }

    /// <summary>Closes the chat (the field's text stays for the next time).</summary>
    public void CloseChat()
    {
        if (chatField is { IsFocused: true } field) field.DeactivateInputField();
        chatPanel?.SetActive(false);
        chatOpenHint?.SetActive(true);
        ChatSpawnPosLocal?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Enter opens the chat (the menu button's Escape opens the match menu); the Enter or Escape that closed the chat
    /// does neither. While any text field has the keyboard the body's typed actions rest.
    /// </summary>
    private void UpdateKeyboard()
    {
        bool typing = UISystem.Of(World).FocusedInputField is { IsFocused: true };
        if (typing) BlockTypedActions();
        else ReleaseTypingBlock();
        if (World.Input.Keyboard is not { } keyboard || HudKey.KeyboardIsTyping(World)) return;
        if (keyboard[Key.Enter].WasPressedThisFrame || keyboard[Key.NumpadEnter].WasPressedThisFrame) OpenChat();
    }

    private void BlockTypedActions()
    {
        var asset = PlayerSetup.Instance?.m_PlayerMovementController?.InputActions;
        if (asset is null) return;
        foreach (var name in TypedActions)
        {
            if (asset.FindAction(name) is not { Enabled: true } action) continue;
            action.Disable();
            _blockedActions.Add(action);
        }
    }

    private void ReleaseTypingBlock()
    {
        if (_blockedActions.Count == 0) return;
        var controller = PlayerSetup.Instance?.m_PlayerMovementController;
        bool active = controller is not null && controller && controller.IsActiveAndEnabled;
        foreach (var action in _blockedActions)
        {
            if (!active) continue;
            try
            {
                action.Enable();
            }
            catch (ObjectDisposedException)
            {
                // The body that owned the action is gone.
            }
        }
        _blockedActions.Clear();
    }

    private void ScrollChatToEnd()
    {
        if (ChatSpawnPos?.GameObject.GetComponentInParent<ScrollRect>() is { } scroll)
        {
            UISystem.Of(World).ApplyLayout();
            scroll.VerticalNormalizedPosition = 0f;
        }
    }
}
