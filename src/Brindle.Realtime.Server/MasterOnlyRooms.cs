namespace Brindle.Realtime.Server;

/// <summary>Which rooms restrict naming a master, room properties and the room's flags to the master client.</summary>
public enum MasterOnlyRooms
{
    /// <summary>No room: any member may, as the service's contract has it.</summary>
    Off,

    /// <summary>Rooms whose creator asked for it (the menu's rooms do).</summary>
    WhenAsked,

    /// <summary>Every room.</summary>
    All,
}
