namespace Brindle.Realtime.Protocol;

/// <summary>Hard bounds of the wire format. Anything larger is a malformed packet, whatever the server's settings.</summary>
public static class WireLimits
{
    public const byte ProtocolVersion = 2;
    public const int MaxStringChars = 4096;
    public const int MaxArrayLength = 8192;
    public const int MaxKeyChars = 64;
    public const int MaxMapEntries = 128;
    public const int MaxValueListLength = 32;
    public const int MaxMethodChars = 64;
    public const int MaxTemplateChars = 128;
    public const int MaxRoomNameChars = 64;
    public const int MaxNicknameChars = 128;
    public const int MaxAppFieldChars = 64;
    public const int MaxLobbyKeys = 16;

    /// <summary>Largest payload of one view's state stream in one tick.</summary>
    public const int MaxStreamPayload = 900;

    /// <summary>Largest unreliable batch of stream entries (fits one datagram).</summary>
    public const int MaxStreamBatch = 1000;

    /// <summary>View numbers each actor may allocate: actor × <see cref="ViewsPerActor"/> + 1 … + 999.</summary>
    public const int ViewsPerActor = 1000;

    /// <summary>Highest actor number a room hands out (keeps view numbers inside 32 bits).</summary>
    public const int MaxActorNumber = int.MaxValue / ViewsPerActor - 1;
}
