namespace Brindle.Game.Minigames;

/// <summary>
/// One step of the glass bridge: its panes, of which the first two are the pair that is dealt (one holds,
/// one breaks). Further panes are neither dealt nor reset, but the hint visits them.
/// </summary>
public sealed class GlassesPart
{
    public GlassObject[] glasses = [];
}
