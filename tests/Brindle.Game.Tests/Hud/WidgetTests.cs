/*
 * Checks the on-screen widgets by their visible state: texts, sliders, fill amounts, draw items
 * and played clips. The first two tests use a HudRig, whose networked clients carry real player
 * bodies; the others take one plain world from the shared TestWorlds, which Dispose releases after
 * the test. Calls wrapped in w.Enter() run with that world as the current one. Time moves only
 * when a test steps or runs its world, so a widget's state is read after enough simulated time for
 * it to react.
 */
using System.Numerics;
using Brindle.Engine.Core;
using Brindle.Engine.Rendering;
using Brindle.Engine.UI;
using Brindle.Game.Hud;
using Brindle.Game.Match;
using Brindle.Game.Player;
using Brindle.Game.Tests.Match;

namespace Brindle.Game.Tests.Hud;

public sealed class WidgetTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Fact]
    public void The_health_bar_shows_the_local_bodys_health_over_one_hundred()
    {
        using var rig = new HudRig().Level(1);
        var w = rig.Clients[0];
        var body = HudRig.Body(w, w)!;
        var health = HudRig.Canvas(w).m_PlayerHealthUI!;
        Assert.Equal("100/100", health.text_Value!.Value);
        // Damage goes through the body's health component, not the widget, so the later 70/100
        // proves that the change travels to the display. The direct SetHealthUI call further down
        // checks the text format alone, where a fraction is kept: 37.5/100.
        using (w.Enter()) body.m_PlayerHealth!.ApplyDamage(30);
        rig.Net.Run(0.2f, HudRig.Dt);
        Assert.Equal("70/100", health.text_Value.Value);
        Assert.Equal(70f, health.slider_Health!.Value);
        using (w.Enter()) health.SetHealthUI(37.5f);
        Assert.Equal("37.5/100", health.text_Value.Value);
    }

    [Fact]
    public void A_name_tag_hangs_over_the_chest_faces_the_camera_keeps_its_scale_and_goes_with_its_body()
    {
        using var rig = new HudRig().Level(2);
        var (a, b) = (rig.Clients[0], rig.Clients[1]);
        var body = HudRig.Body(a, b)!;
        var widget = body.m_PlayerNumberWidget!;
        var tag = HudRig.Tag(a, b)!;
        rig.Net.Run(0.1f, HudRig.Dt);
        var camera = MatchRig.In(a, () => Camera.Main)!;
        Assert.Equal(new Vector3(0.1f), tag.Transform.LocalScale);
        // The tag may sit at most 1 cm from its place above the target: 0.1 plus the widget's own
        // offsetY.
        Assert.True(Vector3.Distance(widget.Target!.Position + new Vector3(0f, 0.1f + widget.offsetY, 0f), tag.Transform.Position) < 0.01f);
        // A dot product of 0.9999 between unit rotations allows about 1.6 degrees of difference,
        // so the tag copies the camera's rotation rather than pointing at its position.
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, tag.Transform.Rotation) > 0.9999f);
        Assert.Same(MatchRig.In(a, () => WorldCanvas.Instance)!.Transform, tag.Transform.Parent);

        MatchRig.Kill(b);
        rig.Net.Run(0.5f, HudRig.Dt);
        Assert.True(tag.IsDestroyed);
    }

    /// <summary>
    /// In these cases a smooth fill of 0.5 s settles after 10 frames of 0.05 s at 0.1, a flash
    /// after 5 frames at 0.2, and an instant change reaches 0 exactly. A smooth fill given no time
    /// leaves the amount at its starting 1.
    /// </summary>
    [Theory]
    [InlineData(FillAmountChanger.FillProperties.InstantFillChange, 0.5f, 0, 0f)]
    [InlineData(FillAmountChanger.FillProperties.SmoothRepainting, 0.5f, 10, 0.1f)]
    [InlineData(FillAmountChanger.FillProperties.Flash, 0.5f, 5, 0.2f)]
    [InlineData(FillAmountChanger.FillProperties.SmoothRepainting, 0f, 0, 1f)]
    public void The_fill_reaches_its_target_at_once_or_by_a_routine_that_stops_short_of_it(FillAmountChanger.FillProperties way, float seconds,
        int framesToSettle, float settled)
    {
        var w = _worlds.Create();
        var go = new GameObject(w, "Ring");
        go.CreateChild("Image").AddComponent<Image>(i => i.Type = ImageType.Filled);
        var changer = go.AddComponent<ImageFillAmountChanger>(c =>
        {
            c.Properties = way;
            c.SlowFillTime = seconds;
        });
        w.Step(0.05f);
        changer.SetFill(1f);
        changer.SmoothFillInterpolation(0f);
        // Stops two frames before the expected end, after 8 of 10 or 3 of 5, where the fill must
        // still be above its settled value. With zero frames to settle the loop body is skipped,
        // and so is the check below it.
        for (int i = 0; i < framesToSettle - 2; i++) w.Step(0.05f);
        if (framesToSettle > 0) Assert.True(changer.Image!.FillAmount > settled + 0.01f, "the routine ended early");
        w.RunFor(1f, 0.05f);
        Assert.Equal(settled, changer.Image!.FillAmount, 3);
    }

    [Fact]
    public void The_supervisors_notices_restart_their_time_the_end_panel_counts_the_finish_as_five_and_the_settings_show_the_frame_rate()
    {
        var w = _worlds.Create();
        // Set before the supervisor is created, so the frame rate display is already on after the
        // first step.
        w.LocalPreferences.SetInt(PlayManager2.FpsPreference, 1);
        PlayManager2 sup;
        using (w.Enter()) sup = PlayManager2.Create(w);
        w.Step();
        Assert.True(sup.FPS!.ActiveSelf);
        // A second Create in the same world must hand back the existing supervisor.
        using (w.Enter()) Assert.Same(sup, PlayManager2.Create(w));

        sup.KickPlayer();
        w.RunFor(4f);
        sup.KickPlayer();
        sup.MessageWarning("first", 3f);
        // At this point the kick notice is 6.5 s past its first call but 2.5 s past its second, so
        // it stays up only because the second call restarted its time.
        w.RunFor(2.5f);
        Assert.True(sup.text_KickPlayer!.ActiveSelf);
        sup.MessageWarning("second", 3f);
        // The first 3 s message would have ended by now, 4.5 s after it was shown; the second is
        // only 2 s old.
        w.RunFor(2f);
        Assert.True(sup.Message!.ActiveSelf);
        Assert.Equal("second", sup.text_Message!.Value);
        var ui = UISystem.Of(w);
        ui.ApplyLayout();
        // The centre of the visible message hits nothing, so the notice does not take clicks meant
        // for what lies under it. Layout is applied first because the screen rectangle is read
        // from it.
        Assert.Null(ui.Raycast(sup.Message.GetComponent<RectTransform>()!.GetScreenRect().Center));
        w.RunFor(1.6f);
        Assert.False(sup.Message.ActiveSelf);
        Assert.False(sup.text_KickPlayer.ActiveSelf);

        using (w.Enter()) sup.GameEndPanelUI!.SetFinishPanel(10, 2800);
        var end = sup.GameEndPanelUI;
        Assert.True(end.GameObject.ActiveSelf);
        Assert.Equal("5", end.text_LevelEnd!.Value);
        Assert.Equal("2800", end.text_Gold!.Value);
        Assert.Equal(5f, end.slider_Level!.Value);
        // The score is matched as a range, 501,000 to 598,000, because only its leading 5 is
        // fixed.
        Assert.Matches("^5(0[1-9]|[1-8][0-9]|9[0-8]),000$", end.text_Score!.Value);
    }

    [Fact]
    public void The_supervisors_error_board_answers_the_shared_error_event()
    {
        var w = _worlds.Create();
        PlayManager2 sup;
        using (w.Enter()) sup = PlayManager2.Create(w);
        w.Step();
        using (w.Enter()) Brindle.Game.Util.GameFunctions.OnAPIError(1059, "Insufficient funds");
        w.Step();
        var board = sup.GetComponentInChildren<InformationalBoardElement>()!;
        Assert.True(board.Target!.ActiveSelf);
        // The board shows its own wording for code 1059, not the message passed with the event.
        Assert.StartsWith("You don't have enough coins", board.Text!.Value, StringComparison.Ordinal);
        w.RunFor(board.ActivationTime + 0.1f);
        Assert.False(board.Target.ActiveSelf);
    }

    [Fact]
    public void The_full_screen_effect_tints_the_whole_screen_through_its_material_while_enabled()
    {
        var w = _worlds.Create();
        var material = new Material(new Brindle.Engine.Mathematics.Color(1f, 0f, 0f, 0.8f), "Mask");
        material.SetFloat(MaskEffect.IntensityName, 0.5f);
        var camera = new GameObject(w, "Camera");
        camera.AddComponent<Camera>();
        var effect = camera.AddComponent<MaskEffect>(m => m.mat = material);
        w.Step();
        var items = new List<UIDrawItem>();
        UISystem.Of(w).BuildDrawList(items);
        var pass = Assert.Single(items);
        Assert.Equal(new Vector2(1280f, 720f), pass.Bounds.Size);
        // The drawn alpha is the material's alpha times its intensity: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, ((Image)pass.Graphic).Color.A, 3);

        effect.Enabled = false;
        // Reuses the filled list, so an empty result also shows that building starts by clearing
        // it.
        UISystem.Of(w).BuildDrawList(items);
        Assert.Empty(items);
    }

    [Fact]
    public void The_registry_plays_the_round_timers_cues_out_loud()
    {
        // The templates must be registered before Instantiate looks one up by name.
        Brindle.Game.Scenes.MatchScenes.Register(_worlds.Scenes, _worlds.Templates);
        var w = _worlds.Create();
        BaseStaticManager registry;
        using (w.Enter()) registry = w.Instantiate(BaseStaticManager.TemplateName, Vector3.Zero, Quaternion.Identity)!.GetComponent<BaseStaticManager>()!;
        w.Step();
        using (w.Enter())
        {
            registry.Play5SecAudio();
            registry.AudioEndStart();
            registry.AudioStartPlaying();
            registry.AudioEndPlaying();
        }
        var played = Brindle.Engine.Audio.AudioSystem.Of(w).Events.Where(e => e.Kind == Brindle.Engine.Audio.AudioEventKind.PlayOneShot).Select(e => e.ClipName);
        // The clips are compared in call order, so each cue is tied to its method: Play5SecAudio
        // gives Tick, AudioEndStart gives Go, and so on.
        Assert.Equal(["Tick", "Go", "StartGame", "EndGame"], played);
    }
}
