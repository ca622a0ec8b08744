using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Hud;

namespace Brindle.Game.Match;

public sealed partial class PlayManager2
{
    /// <summary>The texts the error board shows, per back-end error code.</summary>
    public static readonly IReadOnlyList<(int Code, string Text)> ErrorTexts =
    [
        (1059, "You don't have enough coins or crystals for that. Play a match or watch a video to earn more."),
        (1014, "You own that already. Pick it from your skins."),
        (1002, "This account is banned. Contact support if you think this is a mistake."),
        (1007, "The game server is busy. Wait a moment and try again."),
        (1004, "Your session has ended. Restart the game to sign in again."),
        (2, "The game server can't be reached. Check your connection and try again."),
    ];

    /// <summary>
    /// Creates the World's supervisor with its interface, above every other canvas: the warning message under the
    /// timer, the kick notice, the frame-rate display in the top-right corner, the end-of-match panel centred and the
    /// error board low in the middle (the notices let clicks through to what lies under them). A World that has one
    /// keeps it.
    /// </summary>
    public static PlayManager2 Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<PlayManager2>() is { } existing) return existing;
        var root = new GameObject(world, nameof(PlayManager2));
        HudWidgets.ScreenCanvas(root, 100);

        var message = HudWidgets.Panel(root, "Message", new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(680f, 64f));
        HudWidgets.Icon(message, "Icon", ImageShape.Warning, HudWidgets.Gold, new Vector2(0f, 0.5f), new Vector2(16f, 0f), 34f);
        var messageText = HudWidgets.LabelAt(message, "Text", "", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(604f, 58f));
        message.SetActive(false);

        var kick = HudWidgets.Panel(root, "KickPlayer", new Vector2(0.5f, 1f), new Vector2(0f, -168f), new Vector2(680f, 64f), new Color(0.45f, 0.08f, 0.12f, 0.9f));
        HudWidgets.Icon(kick, "Icon", ImageShape.Cross, HudWidgets.TextColor, new Vector2(0f, 0.5f), new Vector2(18f, 0f), 28f);
        HudWidgets.LabelAt(kick, "Text", "You were removed from the room. Pick another room to play.", new Vector2(0f, 0.5f), new Vector2(62f, 0f),
            new Vector2(604f, 58f), bold: true);
        kick.SetActive(false);

        var fps = HudWidgets.Panel(root, "FPS", new Vector2(1f, 1f), new Vector2(-HudWidgets.Margin, -86f), new Vector2(120f, 38f));
        var fpsText = HudWidgets.Label(fps, "Text", "", HudWidgets.SmallText, TextAnchor.MiddleCenter, bold: true);
        fps.AddComponent<FrameRateDisplay>(f => f.text = fpsText);
        fps.SetActive(false);

        var end = GameEndUIPanel.Build(root);

        var boardObject = root.CreateChild("ErrorBoard");
        boardObject.AddComponent<RectTransform>().Stretch();
        var board = HudWidgets.Panel(boardObject, "Board", new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(700f, 72f), new Color(0.30f, 0.10f, 0.12f, 0.92f));
        HudWidgets.Icon(board, "Icon", ImageShape.Warning, HudWidgets.Gold, new Vector2(0f, 0.5f), new Vector2(16f, 0f), 34f);
        var boardText = HudWidgets.LabelAt(board, "Text", "", new Vector2(0f, 0.5f), new Vector2(62f, 0f), new Vector2(624f, 66f));
        boardObject.AddComponent<InformationalBoardElement>(b =>
        {
            b.Text = boardText;
            b.Target = board;
            b.ActivationTime = 5f;
            foreach (var (code, text) in ErrorTexts) b.DatabaseComponents.Add(new InformationalBoardTextComponent { Database = code, target = text });
        });

        // The notices never take the pointer from what lies under them.
        foreach (var notice in new[] { message, kick, fps, board })
        {
            foreach (var image in notice.GetComponentsInChildren<Image>(includeInactive: true)) image.RaycastTarget = false;
        }

        return root.AddComponent<PlayManager2>(p =>
        {
            p.FPS = fps;
            p.text_KickPlayer = kick;
            p.text_Message = messageText;
            p.Message = message;
            p.GameEndPanelUI = end;
        });
    }
}
