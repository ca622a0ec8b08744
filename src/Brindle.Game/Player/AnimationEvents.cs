using Brindle.Engine.Core;

namespace Brindle.Game.Player;

/// <summary>The animation events of a level's intro: hide and show the interface and hand the camera back to the player.</summary>
public sealed class AnimationEvents : Behaviour
{
    // The name is kept as the game's design spells it.
    public GameObject? mainOjbect;
    public GameObject? showFigure;

    /// <summary>Raised when the intro ends (scene wiring).</summary>
    public event Action OnShowEventEnd = () => { };

    public void OnShowFigure()
    {
        MatchBridge.SetInterfaceVisible(false);
        showFigure?.SetActive(true);
    }

    public void OnAnimationEnd()
    {
        mainOjbect?.SetActive(false);
        MatchBridge.ModeCameraAndUI()?.SetActive(true);
        MatchBridge.EnableLevelManager();
        if (PlayerSetup.Instance?.m_PlayerMovementController is { } m && m)
        {
            m.SetCameraController();
            if (!m.Enabled && PlayerCameraController.Instance is { } cam) cam.isRotateCam = true;
        }
        MatchBridge.SetInterfaceVisible(true);
        showFigure?.SetActive(false);
        try { OnShowEventEnd(); }
        catch (Exception ex) { World.Log.Error("Exception in an intro end handler", ex); }
    }
}
