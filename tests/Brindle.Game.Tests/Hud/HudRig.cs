using Brindle.Engine.Core;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Game.Player;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Hud;

/// <summary>Clients of one match in one level, each with its interface, with helpers to reach their interfaces and bodies.</summary>
internal sealed class HudRig : IDisposable
{
    public const float Dt = 1f / 30f;
    public const string StandInLevel = "Level_3_Figure_Parkour";

    public MatchRig Match { get; } = new(MatchRig.Short with { RoomWait = 60f, LevelCountIn = 30f, LevelPlay = 60f });

    public NetRig Net => Match.Net;

    public List<World> Clients => Match.Clients;

    /// <summary>Puts <paramref name="count"/> clients in a room and into <paramref name="scene"/>, and waits until every body has its model.</summary>
    public HudRig Level(int count, string scene = StandInLevel)
    {
        Match.JoinRoom(count);
        for (int i = 0; i < Clients.Count; i++)
        {
            using (Clients[i].Enter()) GameNetwork.LocalPlayer.SetPlayerSkin((byte)(i + 1));
        }
        byte id = Brindle.Game.Content.LevelCatalogue.Create().GetSnesIDByName(scene);
        using (Clients[0].Enter()) GameNetwork.CurrentRoom.SetCurrentLevel(id);
        Net.Run(0.1f, Dt);
        Match.LoadAll(scene);
        Net.RunUntil(() => Clients.All(w => Clients.All(o => Body(w, o)?.m_CharacterAnimator is not null)), 5f, Dt);
        return this;
    }

    public static PlayerCanvas Canvas(World w) => MatchRig.In(w, () => PlayerCanvas.Instance)!;

    public static int Actor(World w) => NetRig.Session(w).LocalPlayer!.ActorNumber;

    /// <summary>The body of <paramref name="owner"/>'s player as <paramref name="viewer"/> holds it.</summary>
    public static PlayerSetup? Body(World viewer, World owner) => ReferenceEquals(viewer, owner)
        ? MatchRig.In(viewer, () => PlayerSetup.Instance)
        : MatchRig.In(viewer, () => BaseStaticManager.Instance?.GetPlayerNetwrok(Actor(owner)));

    /// <summary>The name tag over <paramref name="owner"/>'s body on <paramref name="viewer"/>'s screen.</summary>
    public static PlayerNameUI? Tag(World viewer, World owner) => Body(viewer, owner)?.m_PlayerNumberWidget?.PlayerNameUI is { } t && t ? t : null;

    /// <summary>Types <paramref name="text"/> into <paramref name="w"/>'s chat field and sends it.</summary>
    public static void Say(World w, string text)
    {
        var canvas = Canvas(w);
        using (w.Enter())
        {
            canvas.chatField!.Text = text;
            canvas.EnterMessage(canvas.chatField);
        }
    }

    public void Dispose() => Match.Dispose();
}
