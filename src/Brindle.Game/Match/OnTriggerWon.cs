using Brindle.Engine.Core;
using Brindle.Engine.Physics;

namespace Brindle.Game.Match;

/// <summary>
/// A mini-game's finish volume: marks the scene's mode as won for the local player. With <see cref="TypeMode.Base"/>
/// entering wins for the rest of the level; with <see cref="TypeMode.Update"/> the player wins only while inside.
/// </summary>
public sealed class OnTriggerWon : Behaviour
{
    public enum TypeMode
    {
        Base = 0,
        Update = 1,
    }

    public ModeBase? Mode_Base;
    public TypeMode typeMode;

    public override void OnTriggerEnter(Collider other)
    {
        if (typeMode == TypeMode.Base) SetWin(other, true);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (typeMode == TypeMode.Update) SetWin(other, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (typeMode == TypeMode.Update) SetWin(other, false);
    }

    private void SetWin(Collider other, bool value)
    {
        if (Mode_Base is not null && LocalPlayerCheck.IsLocalPlayer(other, out _)) Mode_Base.isWin = value;
    }
}
