using Brindle.Engine.Core;

namespace Brindle.Game.Match;

/// <summary>A placeholder spectator component with no behaviour: watching other players is the player camera's work.</summary>
public sealed class Spectator : Behaviour
{
    public GameObject? currentPlayer;
    public GameObject? mainPlayer;

    public void SetNextPlayer() { }

    public void SetPrevPlayer() { }

    public void SetMainPlayer() { }
}
