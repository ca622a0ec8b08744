namespace Brindle.Realtime.Server;

internal sealed class ServerPlayer(int actor, Connection connection, string nickName, Dictionary<string, object?> properties)
{
    public int Actor { get; } = actor;

    public Connection Connection { get; } = connection;

    public string NickName { get; set; } = nickName;

    public Dictionary<string, object?> Properties { get; } = properties;
}
