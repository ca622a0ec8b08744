/*
 * Starts the built game headless in a level scene with `--bots` and checks both sides of the
 * ten-seat limit: nine bots fit beside the player, ten do not. The first test keeps the game
 * running and follows its log until it is told to stop, while the second expects it to end by
 * itself. xUnit makes a new instance per test, so each has its own data folder.
 */
using System.Runtime.InteropServices;

namespace Brindle.EndToEnd.Tests;

/// <summary>A level started on its own seats the player first in its test room, then as many bots as the room has seats left.</summary>
public sealed class BotSeatTests : IDisposable
{
    private const string Scene = "Level_2_Game_RedLight";
    private readonly string _folder = Directory.CreateTempSubdirectory("brindle-seats-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_player_takes_the_first_seat_and_nine_bots_the_rest()
    {
        using var game = new RunningGame(["--headless", "--scene", Scene, "--bots", "9", "--data", Path.Combine(_folder, "data")], null, _folder);
        game.WaitForLine("The player has a seat in testRoom (1/10); 9 bots joining", "the player seated before the bots start");
        for (int i = 1; i <= 9; i++) game.WaitForLine($"PlayerEnter Bot {i}", $"bot {i} in the player's room");
        // Exit code 0 shows that the game handled the signal and shut down in order, instead of
        // being killed by it.
        var (code, _) = game.Stop(PosixSignal.SIGTERM, "the game");
        Assert.True(code == 0, game.Output);
        Assert.DoesNotContain("RoomFull", game.Output);
    }

    [Fact]
    public void More_bots_than_the_test_room_has_seats_are_refused_with_code_2()
    {
        // Ten bots and the player would need 11 seats, one more than the room has.
        var result = GameProcess.Run(["--headless", "--scene", Scene, "--bots", "10", "--data", Path.Combine(_folder, "data")]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"--bots 10 does not fit: {Scene} puts everyone in the test room \"testRoom\" of 10 seats, one of them the player's, so at most 9 bots", result.Stderr);
        Assert.DoesNotContain("bots joining", result.Stderr);
    }
}
