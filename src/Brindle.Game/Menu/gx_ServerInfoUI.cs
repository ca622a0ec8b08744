using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Appearance;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;
using Brindle.Realtime;

namespace Brindle.Game.Menu;

/// <summary>The room information panel: the current room's name and its players with their skin icons, refreshed when enabled.</summary>
public sealed class gx_ServerInfoUI : Behaviour
{
    public PlayerSkinAllData? ResourcePlayerSkinAll;
    public List<gx_PlayerInfoUI> m_PlayerList = new();

    /// <summary>Makes one entry under the given parent.</summary>
    public Func<GameObject, gx_PlayerInfoUI>? PlayerEntryTemplate;

    public GameObject? ContentPlayerSpawn;
    public Text? text_NameRoom;
    public string roomName = "";

    public override void OnEnable() => SetParamRoom();

    public void SetParamRoom()
    {
        roomName = GameNetwork.CurrentRoom?.Name ?? "";
        if (text_NameRoom is not null) text_NameRoom.Value = roomName;
        UpdatePlayerList();
    }

    public void UpdatePlayerList()
    {
        foreach (var entry in m_PlayerList)
            if (entry) World.Destroy(entry.GameObject);
        m_PlayerList.Clear();
        if (PlayerEntryTemplate is null || ContentPlayerSpawn is null) return;
        foreach (var player in GameNetwork.PlayerList) SpawnObjectList(PlayerEntryTemplate(ContentPlayerSpawn), player);
    }

    /// <summary>Fills an entry: nickname, the player, and the icon of the skin data whose number is the player's "ps" (none when no skin has it).</summary>
    public void SpawnObjectList(gx_PlayerInfoUI entry, NetPlayer player)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(player);
        if (entry.text_NickName is not null) entry.text_NickName.Value = player.NickName;
        entry.player = player;
        if (entry.icon is not null) entry.icon.Sprite = SkinIcons.Of(ResourcePlayerSkinAll, player.GetPlayerSkin());
        m_PlayerList.Add(entry);
    }
}
