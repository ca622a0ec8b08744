using System.Diagnostics;
using Brindle.Engine.Core;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Bots;

/// <summary>
/// Holds bots back until the player has a seat in a room, checked at the start of each of the player's
/// frames (its World's main thread). A player still without a seat after <see cref="MaxWait"/> (no room
/// server, a full room) does not keep them waiting: they start anyway, and the log says why.
/// </summary>
public sealed class PlayerSeatGate(BotRunner runner) : WorldSystem
{
    public static readonly TimeSpan MaxWait = TimeSpan.FromSeconds(15);

    private readonly Stopwatch _waiting = Stopwatch.StartNew();
    private bool _done;

    public override void OnFrameStart(World world)
    {
        if (_done) return;
        var session = NetworkSession.Of(world);
        if (session.InRoom && session.Client?.CurrentRoom is { } room)
        {
            world.Log.Info($"The player has a seat in {room.Name} ({room.PlayerCount}/{room.MaxPlayers}); {runner.Bots.Count} bots joining");
        }
        else if (_waiting.Elapsed >= MaxWait)
        {
            world.Log.Warning($"The player has no seat in a room after {MaxWait.TotalSeconds:0} s; starting the bots anyway");
        }
        else
        {
            return;
        }
        _done = true;
        runner.Start();
    }
}
