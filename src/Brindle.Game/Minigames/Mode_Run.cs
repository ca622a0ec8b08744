using Brindle.Engine.Physics;
using Brindle.Engine.UI;
using Brindle.Game.Match;

namespace Brindle.Game.Minigames;

/// <summary>
/// The run: a barrier holds the players at the start until play begins; then they run the obstacle course (the
/// level's timed movers). A player standing in the finish area when play ends passes; every other living player
/// is eliminated then, on its own client. Main thread only; lives with its scene.
/// </summary>
public sealed class Mode_Run : ModeBase
{
    /// <summary>The barrier at the start.</summary>
    public BoxCollider? BorderArea;

    public Text?[] worldTextTimer = [];

    public override void Update()
    {
        MiniGameRules.ShowTimer(worldTextTimer);
        if (MiniGameRules.IsPlaying) OpenBarrier();
    }

    public override void OnStartGame() => StartCoroutine(nameof(IEStartBackGroundMusic));

    public override void OnStartData()
    {
        if (MiniGameRules.IsPlaying) OpenBarrier();
    }

    public override void OnStartOthersEffect()
    {
        base.OnStartOthersEffect();
        MiniGameRules.StartMusicIfSilent(this);
    }

    public override void OnEndGame()
    {
        MiniGameRules.StopMusic(this);
        if (!isWin && MiniGameRules.LocalBody is not null) MiniGameRules.KillLocalPlayer();
    }

    private void OpenBarrier()
    {
        if (BorderArea is { } barrier && barrier && barrier.GameObject.ActiveSelf) barrier.GameObject.SetActive(false);
    }
}
