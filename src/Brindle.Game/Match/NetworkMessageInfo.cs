using Brindle.Realtime;

namespace Brindle.Game.Match;

using Player = Brindle.Realtime.Player;

/// <summary>Who sent a remote call or a stream tick, and the view it is about.</summary>
public readonly record struct NetworkMessageInfo(Player? Sender, double SentServerTime, NetworkView? View);
