using Brindle.Realtime;

namespace Brindle.Game.Match.Network;

/// <summary>Who sent a remote call or a stream tick, and the view it is about.</summary>
public readonly record struct NetworkMessageInfo(NetPlayer? Sender, double SentServerTime, NetworkView? View);
