using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Realtime;

namespace Brindle.Game.Menu;

/// <summary>One entry of a player list: nickname, place, status, the master mark and the skin icon.</summary>
public sealed class gx_PlayerInfoUI : Behaviour
{
    public Text? text_NickName;
    public Text? text_Number;
    public Text? text_Status;
    public GameObject? obj_MasterClient;
    public NetPlayer? player;
    public Image? icon;
}
