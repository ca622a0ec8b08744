namespace Brindle.Game.Match;

/// <summary>The match events every mini-game answers.</summary>
public interface IGameMode
{
    void OnStartGame();

    void OnEndGame();

    void OnResetGame();

    void OnRestartGame();

    void OnJoinGame();

    void OnLeaveGame();
}
