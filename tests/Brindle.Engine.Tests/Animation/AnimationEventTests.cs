/*
 * Checks when animation events call methods on the components beside an Animator, and what is
 * logged when that goes wrong. Setup builds a world holding one object with a Receiver and an
 * Animator that plays the given clip. The tests then step the world and compare the calls the
 * Receiver recorded, in order. Event times are fractions of the clip's length, and the first step
 * only enters the state at 0, so time starts to count from the second step.
 */
using Brindle.Engine.Animation;
using Brindle.Engine.Core;
using Brindle.Engine.Logging;

namespace Brindle.Engine.Tests.Animation;

public sealed class AnimationEventTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Private on purpose of the check: the looping test counts calls made through it, so
        /// events must reach non-public methods too.
        /// </summary>
        private void OnStep() => Calls.Add("step");

        public void OnPlayAudioAction(int number) => Calls.Add("audio " + number);

        public void OnSay(string text) => Calls.Add("say " + text);

        public void OnStart() => Calls.Add("start");

        public void OnEnd() => Calls.Add("end");
    }

    private (World World, Animator Animator, Receiver Receiver) Setup(AnimationClip clip)
    {
        var w = _worlds.Create();
        var c = new AnimatorController();
        c.AddLayer("Base Layer").AddState("S", clip);
        // Objects are created while the world is entered; the scope ends on return, and the tests
        // step the world from outside it.
        using (w.Enter())
        {
            var go = new GameObject("Model");
            var r = go.AddComponent<Receiver>();
            var a = go.AddComponent<Animator>();
            a.Controller = c;
            return (w, a, r);
        }
    }

    [Fact]
    public void A_looping_event_fires_once_per_pass_even_when_a_frame_spans_several_passes()
    {
        var clip = new AnimationClip("walk", 0.1f, loop: true).AddEvent(new AnimationEvent(0.5f, "OnStep"));
        var (w, _, r) = Setup(clip);

        w.Step(0.25f); // enters at 0: nothing passed yet
        Assert.Empty(r.Calls);
        w.Step(0.25f); // 0 → 2.5 passes: the event points 0.5, 1.5 and 2.5
        Assert.Equal(3, r.Calls.Count);
        w.Step(0.25f); // 2.5 → 5.0: 3.5 and 4.5; 2.5 is not fired again
        Assert.Equal(5, r.Calls.Count);
        for (int i = 0; i < 40; i++) w.Step(0.01f); // 5.0 → 9.0 in small steps
        Assert.Equal(9, r.Calls.Count);
    }

    [Fact]
    public void A_non_looping_clip_fires_each_event_once_even_past_its_end_with_its_argument()
    {
        // The events are added out of order, while the expected list follows their times: 0, 0.4,
        // 0.6, 1.
        var clip = new AnimationClip("laugh", 0.5f, loop: false)
            .AddEvent(new AnimationEvent(1f, "OnEnd"))
            .AddEvent(new AnimationEvent(0f, "OnStart"))
            .AddEvent(new AnimationEvent(0.4f, "OnPlayAudioAction", 7))
            .AddEvent(new AnimationEvent(0.6f, "OnSay", "hi"));
        var (w, _, r) = Setup(clip);

        w.Step(0.1f);
        Assert.Equal(new[] { "start" }, r.Calls);
        w.Step(0.3f); // past the end in one frame
        // A 0.3 s step is 0.6 of this 0.5 s clip, so these steps run far beyond the end; the exact
        // list below shows that nothing fires twice.
        for (int i = 0; i < 10; i++) w.Step(0.3f);
        Assert.Equal(new[] { "start", "audio 7", "say hi", "end" }, r.Calls);
    }

    [Fact]
    public void An_event_without_receiver_warns_once_and_a_throwing_receiver_is_logged()
    {
        var clip = new AnimationClip("c", 0.1f, loop: true)
            .AddEvent(new AnimationEvent(0.5f, "NobodyListens"))
            .AddEvent(new AnimationEvent(0.6f, "Boom"));
        var (w, _, _) = Setup(clip);
        using (w.Enter()) w.FindObjectOfType<Receiver>()!.GameObject.AddComponent<Thrower>();

        // After the entering step, nine steps of 0.05 s cover about 4.5 passes of the 0.1 s clip,
        // so the event without a receiver comes due several times but may warn only once.
        for (int i = 0; i < 10; i++) w.Step(0.05f);
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("\"NobodyListens\" has no receiver")));
        Assert.True(w.Log.Contains("Exception in Thrower.Boom", LogLevel.Error));
    }

    private sealed class Thrower : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }
}
