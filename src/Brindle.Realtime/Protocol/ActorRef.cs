namespace Brindle.Realtime.Protocol;

/// <summary>A player argument as it travels: the actor number only. The client turns it back into a <see cref="NetPlayer"/>.</summary>
public readonly record struct ActorRef(int ActorNumber);
