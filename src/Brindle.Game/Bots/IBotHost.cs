namespace Brindle.Game.Bots;

/// <summary>
/// Where a client's bots live: the bot clients its process runs for the rooms it fills. Reached from the game
/// through the World's services; main-thread calls only (the bots themselves run elsewhere).
/// </summary>
public interface IBotHost
{
    /// <summary>Starts <paramref name="count"/> bots that join <paramref name="roomName"/>; gives how many were started.</summary>
    int Spawn(int count, string roomName);

    /// <summary>Bots started for <paramref name="roomName"/> that have not finished yet (joining or in the room).</summary>
    int Pending(string roomName);

    /// <summary>The actor numbers of this host's bots in <paramref name="roomName"/>.</summary>
    IReadOnlyCollection<int> ActorsIn(string roomName);

    /// <summary>Takes one of this host's bots out of <paramref name="roomName"/>; false when it has none there.</summary>
    bool RemoveOne(string roomName);

    /// <summary>Takes every bot of this host out of every room.</summary>
    void RemoveAll();
}
