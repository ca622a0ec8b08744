using Brindle.Engine.Core;
using Brindle.Engine.Physics;
using Brindle.Game.Match;

namespace Brindle.Game.Minigames;

/// <summary>A waypoint of the figure game: the local player's body entering it counts as reaching the next waypoint; other bodies change nothing.</summary>
public sealed class TriggerFigure : Behaviour
{
    public ModeFigure? m_ModeFigure;

    public override void OnTriggerEnter(Collider other)
    {
        if (m_ModeFigure is null || !m_ModeFigure || !LocalPlayerCheck.IsLocalPlayer(other, out _)) return;
        m_ModeFigure.NexWaypoint();
    }
}
