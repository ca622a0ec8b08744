using Brindle.Engine.Core;
using Brindle.Engine.Mathematics;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Menu;

/// <summary>
/// The player panel of the in-game interface: every player of the room with its place, "live" in green or
/// "dead" in red, and the master mark. It refreshes only while enabled; the registry asks it to when a player
/// enters or leaves.
/// </summary>
public sealed class gx_PlayerPanelUI : Behaviour
{
    /// <summary>"live": a light green that reads on the panel's dark blue (about 10:1).</summary>
    public static readonly Color LiveColor = Color.FromBytes(0x4A, 0xDE, 0x80);

    /// <summary>"dead": a light red that reads on the panel's dark blue (about 6.4:1).</summary>
    public static readonly Color DeadColor = Color.FromBytes(0xFF, 0x6B, 0x6B);

    private static readonly string LiveText = "<color=#" + LiveColor.ToHtmlRgb() + ">live</color>";
    private static readonly string DeadText = "<color=#" + DeadColor.ToHtmlRgb() + ">dead</color>";

    public Func<GameObject, gx_PlayerInfoUI>? PlayerEntryTemplate;
    public GameObject? contentSpawn;
    public List<gx_PlayerInfoUI> m_PlayerList = new();
    public bool isEnable;
    public Text? text_RoomName;

    public override void OnEnable()
    {
        isEnable = true;
        UpdatePlayerList();
    }

    public override void OnDisable() => isEnable = false;

    public void UpdatePlayerList()
    {
        if (!isEnable) return;
        foreach (var entry in m_PlayerList)
            if (entry) World.Destroy(entry.GameObject);
        m_PlayerList.Clear();
        var players = GameNetwork.PlayerList;
        for (int i = 0; i < players.Count; i++)
        {
            if (PlayerEntryTemplate is null || contentSpawn is null) break;
            var entry = PlayerEntryTemplate(contentSpawn);
            var player = players[i];
            if (entry.text_Number is not null) entry.text_Number.Value = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (entry.text_NickName is not null) entry.text_NickName.Value = player.NickName;
            if (entry.text_Status is not null) entry.text_Status.Value = player.GetPlayerDead() ? DeadText : LiveText;
            entry.obj_MasterClient?.SetActive(player.IsMasterClient);
            entry.player = player;
            m_PlayerList.Add(entry);
        }
        if (text_RoomName is not null) text_RoomName.Value = GameNetwork.CurrentRoom?.Name ?? "";
    }
}
