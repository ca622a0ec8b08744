using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Hud;

public sealed partial class PlayerCanvas
{
    /// <summary>The template of one chat line: an object with a rich text.</summary>
    public const string ChatTextTemplate = "ChatText";

    /// <summary>Seconds between two lines this client may send.</summary>
    public const float MessagePause = 3f;

    /// <summary>Lines kept in the long-lived list and in the short-lived one; older lines go first.</summary>
    public const int MaxChatLines = 40;

    public const int MaxRecentLines = 6;

    /// <summary>Characters of a received text that are shown; the rest is cut (a line is meant to be short).</summary>
    public const int MaxShownMessage = 200;

    /// <summary>The engine's standard red and yellow, as six upper-case hex digits.</summary>
    public const string Red = "FF0000";

    public const string Yellow = "FFEB04";

    /// <summary>Every line shown, oldest first (the last <see cref="MaxChatLines"/> × 5 of them).</summary>
    public List<string> ChatLines { get; } = new();

    /// <summary>The chat's input field (submit: <see cref="EnterMessage"/>).</summary>
    public InputField? chatField;

    /// <summary>A plain-text hint under the chat, shown for a moment when a line is refused.</summary>
    public Text? chatHint;

    /// <summary>
    /// The chat field's submit: sends the text to the other players (when there are any) and shows it here, at most
    /// one line per <see cref="MessagePause"/> seconds. An empty field or a line within the pause does nothing.
    /// </summary>
    public void EnterMessage(InputField? field)
    {
        if (field is null || string.IsNullOrEmpty(field.Text)) return;
        if (!CanWriteMessage)
        {
            ShowChatHint("Wait a moment before you send the next line.");
            return;
        }
        CanWriteMessage = false;
        Invoke(nameof(ReloadMessage), MessagePause);
        string text = field.Text;
        if (GameNetwork.PlayerList.Count > 1 && GameNetwork.LocalPlayer is { } local && BaseManager.Instance?.networkView is { } view)
            view.RPC(nameof(BaseManager.MessageMain), RpcTarget.Others, unchecked((byte)local.ActorNumber), text);
        ChatMessage(GameNetwork.NickName, text);
        field.Text = "";
    }

    private void ReloadMessage() => CanWriteMessage = true;

    /// <summary>Adds the line "name : text"; a text with a markup character shows as a warning instead.</summary>
    public void ChatMessage(string playerName, string textM)
    {
        if (string.IsNullOrEmpty(textM)) return;
        string safe = CheckOnSymbols(Shorten(textM));
        string line = Colored(Red, RichText.Escape(playerName)) + " : " + safe;
        World.Log.Info("Chat line: " + playerName + " : " + safe);
        Show(line, 90f, 13f);
    }

    public void PlayerConnectedMessage(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Show("<color=#" + Red + ">" + RichText.Escape(player.NickName) + "</color> : Connected", 50f, 15f);
    }

    public void PlayerDisconnectedMessage(NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Show("<color=#" + Red + ">" + RichText.Escape(player.NickName) + "</color> : Disconnect", 50f, 15f);
    }

    /// <summary>A kill line among the recent lines; <paramref name="weapon"/> is not shown.</summary>
    public void KillMessage(string killer, string weapon, string playerDead, bool suicide)
    {
        string line = suicide
            ? "<color=#" + Red + ">[SUICIDED] </color>" + RichText.Escape(killer)
            : Colored(Red, RichText.Escape(killer)) + " was killed by " + Colored(Red, RichText.Escape(playerDead));
        Show(line, null, 13f);
    }

    /// <summary>An error line in both lists, the error in yellow and the text in red.</summary>
    public void ChatMessageERROR(string errorText, string textM)
    {
        if (string.IsNullOrEmpty(textM)) return;
        string line = string.IsNullOrEmpty(errorText)
            ? Colored(Red, RichText.Escape(textM)) + " "
            : Colored(Yellow, RichText.Escape(errorText)) + " : " + Colored(Red, RichText.Escape(textM)) + " ";
        Show(line, 13f, 13f);
    }

    /// <summary>The message, or the warning "Dont use ###  c  ###" for its first character that is '#', '$', '&lt;' or '&gt;'.</summary>
    public static string CheckOnSymbols(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        foreach (char c in message)
            if (c is '#' or '$' or '<' or '>') return "Dont use ###  " + c + "  ###";
        return message;
    }

    /// <summary>The colour every player's name is shown in: red.</summary>
    public static Color GetPlayerColor(NetPlayer? player) => Color.Red;

    private static string Colored(string hex, string text) => "<color=#" + hex + ">" + text + "</color>";

    private static string Shorten(string text) =>
        text.Length <= MaxShownMessage ? text : text[..(char.IsHighSurrogate(text[MaxShownMessage - 1]) ? MaxShownMessage - 1 : MaxShownMessage)] + "…";

    /// <summary>Records <paramref name="line"/> and shows it in the long-lived list (when given a time) and among the recent lines.</summary>
    private void Show(string line, float? historySeconds, float recentSeconds)
    {
        ChatLines.Add(line);
        if (ChatLines.Count > MaxChatLines * 5) ChatLines.RemoveRange(0, ChatLines.Count - MaxChatLines * 5);
        if (historySeconds is { } h) AddLine(line, ChatSpawnPos, h, MaxChatLines);
        AddLine(line, ChatSpawnPosLocal, recentSeconds, MaxRecentLines);
    }

    /// <summary>A copy of "ChatText" under <paramref name="parent"/> showing <paramref name="line"/>, removed after <paramref name="seconds"/>.</summary>
    private void AddLine(string line, Transform? parent, float seconds, int keep)
    {
        if (parent is null || !parent) return;
        var copy = World.Instantiate(ChatTextTemplate, parent.Position, parent.Rotation, parent);
        if (copy is null) return;
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = line;
        World.Destroy(copy, seconds);
        TrimOldest(parent, keep);
        if (ReferenceEquals(parent, ChatSpawnPos)) ScrollChatToEnd();
    }

    private void TrimOldest(Transform parent, int keep)
    {
        int alive = 0;
        foreach (var child in parent.Children)
            if (!child.GameObject.IsDestroyed && child.GameObject.ActiveSelf) alive++;
        foreach (var child in parent.Children)
        {
            if (alive <= keep) break;
            if (child.GameObject.IsDestroyed || !child.GameObject.ActiveSelf) continue;
            child.GameObject.SetActive(false);
            World.Destroy(child.GameObject);
            alive--;
        }
    }

    private void ShowChatHint(string text)
    {
        if (chatHint is null || !chatHint) return;
        chatHint.Value = text;
        chatHint.GameObject.SetActive(true);
        CancelInvoke(nameof(HideChatHint));
        Invoke(nameof(HideChatHint), 2.5f);
    }

    private void HideChatHint() => chatHint?.GameObject.SetActive(false);
}
