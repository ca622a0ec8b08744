using Brindle.Engine.Audio;
using Brindle.Engine.Core;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Minigames;

/// <summary>
/// Figure waypoints: the master client draws one figure of <see cref="m_ListFigure"/> and shares it as the room
/// property "cF" (index + 1); every player must pass that figure's waypoints in their order before play ends.
/// Each client counts only its own player's progress (<see cref="currentWaypoint"/>, never sent) and shows only
/// the waypoint that comes next; a player short of the last waypoint when play ends is eliminated. Main thread
/// only; lives with its scene.
/// </summary>
public sealed class ModeFigure : ModeBase
{
    /// <summary>The perch offset the local character gets while the figure is walked, metres.</summary>
    public const float PerchOffset = 0.3f;

    public AudioClip? clip_collectFigure;
    public AudioSource? m_AudioSoucre;
    public Text? worldTextTimer;
    public Text? collectText;
    public List<FigureParams> m_ListFigure = new();

    /// <summary>Waypoints the local player has passed.</summary>
    public int currentWaypoint;

    /// <summary>Index of the chosen figure in <see cref="m_ListFigure"/>.</summary>
    public byte currentFigure;

    public GameObject? border;

    /// <summary>A figure has been taken from the room property.</summary>
    public bool HasFigure { get; private set; }

    private bool _started;

    public override void Update()
    {
        MiniGameRules.ShowTimer(worldTextTimer);
        // A client that took the play phase from the master's state alone still opens the start.
        if (!_started && MiniGameRules.IsPlaying) OnStartGame();
    }

    public override void OnStartGame()
    {
        _started = true;
        if (MiniGameRules.LocalBody?.GetComponent<Brindle.Engine.Character.CharacterMovement>() is { } character) character.PerchOffset = PerchOffset;
        MiniGameRules.ShowTimer(worldTextTimer);
        byte shared = CustomPropertiesExtentions.GetCustomPropetiesByte(RoomProperty.CurrentFigure);
        if (shared == 0 && GameNetwork.IsMasterClient && m_ListFigure.Count > 0)
        {
            currentFigure = (byte)World.Rng.Range(1, Math.Min(m_ListFigure.Count, byte.MaxValue) + 1);
            GameNetwork.CurrentRoom?.SetCustomProperty(RoomProperty.CurrentFigure, currentFigure);
        }
        if (shared != 0) TakeFigure(shared);
        if (border is { } b && b) b.SetActive(false);
    }

    public override void OnStartData() => OnStartGame();

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties)
    {
        if (changedProperties.TryGetValue(RoomProperty.CurrentFigure, out var value) && value is byte v) TakeFigure(v);
    }

    public override void OnEndGame()
    {
        if (GetCurrentFigure() is not { } figure || MiniGameRules.LocalBody is null) return;
        if (currentWaypoint < figure.m_Waypoints.Count) MiniGameRules.KillLocalPlayer();
    }

    public override void OnGameOver()
    {
        if (collectText?.Transform.Parent is { } panel && panel) panel.GameObject.SetActive(false);
    }

    /// <summary>The chosen figure, or null when the level has none (or none is chosen yet).</summary>
    public FigureParams? GetCurrentFigure() =>
        HasFigure && currentFigure < m_ListFigure.Count ? m_ListFigure[currentFigure] : null;

    /// <summary>The local player has reached the waypoint that comes next.</summary>
    public void NexWaypoint()
    {
        if (GetCurrentFigure() is not { } figure || currentWaypoint >= figure.m_Waypoints.Count) return;
        if (m_AudioSoucre is { } audio && audio) audio.PlayOneShot(clip_collectFigure);
        SetWaypointShown(figure, currentWaypoint, false);
        currentWaypoint++;
        World.Log.Info("Waypoint " + currentWaypoint + "/" + figure.m_Waypoints.Count);
        ShowProgress(figure);
        if (currentWaypoint < figure.m_Waypoints.Count) SetWaypointShown(figure, currentWaypoint, true);
    }

    public void RPCEngGame() => OnEndGame();

    /// <summary>Takes the figure of property value <paramref name="value"/> (index + 1); values out of the list are ignored.</summary>
    private void TakeFigure(byte value)
    {
        if (value == 0 || value > m_ListFigure.Count)
        {
            if (value != 0) World.Log.Warning("Figure " + value + " is not one of the level's " + m_ListFigure.Count);
            return;
        }
        if (HasFigure && currentFigure == value - 1) return;
        currentFigure = (byte)(value - 1);
        HasFigure = true;
        var figure = m_ListFigure[currentFigure];
        // Only the chosen figure's next waypoint stands: another figure's first waypoint must not count.
        foreach (var other in m_ListFigure)
        {
            for (int i = 0; i < other.m_Waypoints.Count; i++) SetWaypointShown(other, i, ReferenceEquals(other, figure) && i == currentWaypoint);
        }
        ShowProgress(figure);
        if (figure.Figure is { } drawing && drawing) drawing.SetActive(true);
        World.Log.Info("Figure taken: " + currentFigure);
    }

    private void ShowProgress(FigureParams figure)
    {
        if (collectText is { } label && label) label.Value = "Collect  " + currentWaypoint + "/" + figure.m_Waypoints.Count;
    }

    private static void SetWaypointShown(FigureParams figure, int index, bool shown)
    {
        if (index < figure.m_Waypoints.Count && figure.m_Waypoints[index] is { } waypoint && waypoint) waypoint.GameObject.SetActive(shown);
    }
}
