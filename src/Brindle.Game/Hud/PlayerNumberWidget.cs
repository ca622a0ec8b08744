using System.Globalization;
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Match;
using Brindle.Game.Match.Network;

namespace Brindle.Game.Hud;

/// <summary>
/// The number widget of a body: an optional label with the local player's place in the room, and the name tag
/// that floats over the body on every client but the owner's, facing the camera. The appearance calls
/// <see cref="OnStartSpawnName"/> once the body's model exists; the tag goes when the body is disabled.
/// </summary>
public sealed class PlayerNumberWidget : Behaviour
{
    public Text? numberText;
    public Template? nameTagTemplate;
    public PlayerNameUI? PlayerNameUI;
    public string PlayerName = "";
    public bool isMine;

    /// <summary>Offset of the tag from <see cref="Target"/>, metres; its y is recomputed every frame.</summary>
    public Vector3 OffSet;

    /// <summary>Extra height of the tag, metres.</summary>
    public float offsetY;

    /// <summary>The point the tag follows (the model's chest).</summary>
    public Transform? Target;

    private bool _tagWanted;

    public override void Awake() => isMine = GetComponent<NetworkView>()?.IsMine ?? true;

    public override void Start()
    {
        if (numberText is not null && BaseManager.Instance is { } manager)
            numberText.Value = manager.GetPlayerNumber.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Creates the name tag under the world canvas with the body owner's nickname; never on the owner's client.</summary>
    public void OnStartSpawnName()
    {
        if (isMine) return;
        _tagWanted = true;
        if (WorldCanvas.Instance is not { } canvas) return;
        if (PlayerNameUI is not null && PlayerNameUI) return;
        var template = nameTagTemplate ?? PlayerNameUI.TagTemplate;
        var tag = World.Instantiate(template, Vector3.Zero, Quaternion.Identity, canvas.Transform);
        PlayerNameUI = tag?.GetComponent<PlayerNameUI>();
        if (PlayerNameUI is null) return;
        PlayerName = GetComponent<NetworkView>()?.Owner?.NickName ?? "";
        PlayerNameUI.SetObjAndTransform(GameObject, Target, PlayerName);
        World.Log.Info("Name tag shown for " + PlayerName);
    }

    public override void OnEnable() => NameTagPlacer.Of(World).Widgets.Add(this);

    public override void LateUpdate()
    {
        // A tag wanted before the world canvas existed is made once it does.
        if (_tagWanted && (PlayerNameUI is null || !PlayerNameUI) && WorldCanvas.Instance is not null) OnStartSpawnName();
    }

    /// <summary>
    /// Keeps the tag over <see cref="Target"/>, facing the camera, at a scale of its distance clamped to 0.05 … 0.1. Runs
    /// at the end of every frame, once the animation has moved the target and the camera rig the camera.
    /// </summary>
    public void UpdatePlayerNameUI()
    {
        if (isMine || PlayerNameUI is null || !PlayerNameUI) return;
        var camera = Camera.Main ?? RenderScene.Of(World).CurrentCamera;
        if (camera is null || !camera) return;
        var target = Target is not null && Target ? Target : Transform;
        var tag = PlayerNameUI.Transform;
        float d = Vector3.Distance(target.Position, camera.Transform.Position);
        float s = Math.Clamp(d, 0.05f, 0.1f);
        tag.LocalScale = new Vector3(s);
        OffSet.Y = s + offsetY;
        tag.Position = target.Position + OffSet;
        tag.Rotation = camera.Transform.Rotation;
        PlayerNameUI.ScaleForDistance(d);
    }

    public override void OnDisable()
    {
        NameTagPlacer.Of(World).Widgets.Remove(this);
        _tagWanted = false;
        if (PlayerNameUI is not null && PlayerNameUI) World.Destroy(PlayerNameUI.GameObject);
        PlayerNameUI = null;
    }

    /// <summary>Places every enabled widget's tag at the end of the frame.</summary>
    private sealed class NameTagPlacer : WorldSystem
    {
        public readonly List<PlayerNumberWidget> Widgets = new();

        public static NameTagPlacer Of(World world)
        {
            if (world.GetSystem<NameTagPlacer>() is { } placer) return placer;
            var created = new NameTagPlacer();
            world.AddSystem(created);
            return created;
        }

        public override void OnFrameEnd(World world)
        {
            for (int i = Widgets.Count - 1; i >= 0; i--)
            {
                var w = Widgets[i];
                if (w.IsDestroyed) Widgets.RemoveAt(i);
                else w.UpdatePlayerNameUI();
            }
        }
    }
}
