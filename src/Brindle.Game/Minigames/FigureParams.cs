using Brindle.Engine.Core;

namespace Brindle.Game.Minigames;

/// <summary>One figure of the waypoint game (level data): its drawing, hidden until chosen, and its waypoints in the order they must be passed.</summary>
public sealed class FigureParams
{
    public GameObject? Figure;

    /// <summary>The waypoints; the level leaves only the first active.</summary>
    public List<TriggerFigure> m_Waypoints = new();
}
