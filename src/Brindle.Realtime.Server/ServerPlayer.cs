namespace Brindle.Realtime.Server;

internal sealed class ServerPlayer(int actor, Connection connection, string nickName, Dictionary<string, object?> properties, byte[] resumeToken)
{
    public int Actor { get; } = actor;

    /// <summary>The player's connection; a lost one while the seat is held, the new one after a resume.</summary>
    public Connection Connection { get; set; } = connection;

    public string NickName { get; set; } = nickName;

    public Dictionary<string, object?> Properties { get; } = properties;

    /// <summary>The secret a resume must show; only this player's client ever gets it.</summary>
    public byte[] ResumeToken { get; } = resumeToken;

    /// <summary>While the connection is lost: the server clock at which the seat is given up.</summary>
    public double HeldUntil { get; set; }
}
