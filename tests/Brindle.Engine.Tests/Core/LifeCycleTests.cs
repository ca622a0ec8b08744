/*
 * Drives whole worlds frame by frame and checks when objects wake, run, get replaced and end. Each
 * test takes a world from TestWorlds, builds objects inside Enter or through a registered template
 * or scene builder, then calls Step and reads what the nested behaviours recorded. Activation
 * takes effect during the call, while Destroy and LoadScene wait for the end of the frame, so
 * several checks come in pairs around a Step. The test framework creates the class anew for each
 * test, so tests share no worlds.
 */
using System.Numerics;
using Brindle.Engine.Core;

namespace Brindle.Engine.Tests.Core;

public sealed class LifeCycleTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    /// <summary>
    /// Keeps the order of callbacks in Calls. The per-frame callbacks enter the list only the first
    /// time and are otherwise counted, so the expected order does not depend on how many frames or
    /// fixed steps have run.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();
        public int Updates;
        public int Fixed;
        public bool FieldSetBeforeAwake;
        public string Marker = "";

        /// <summary>
        /// Marker is compared here and not later, because the flag must show what the field held at
        /// the moment of waking.
        /// </summary>
        public override void Awake() { Calls.Add("Awake"); FieldSetBeforeAwake = Marker == "set"; }
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() => Calls.Add("Start");
        public override void FixedUpdate() { Fixed++; if (Fixed == 1) Calls.Add("FixedUpdate"); }
        public override void Update() { Updates++; if (Updates == 1) Calls.Add("Update"); }
        public override void LateUpdate() { if (Updates == 1 && !Calls.Contains("LateUpdate")) Calls.Add("LateUpdate"); }
        public override void OnDisable() => Calls.Add("OnDisable");
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_order_and_fixed_steps_follow_the_fixed_rate()
    {
        var w = _worlds.Create();
        Recorder r;
        using (w.Enter()) r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        w.Step(0.05f); // 0.05 s at a 0.02 s step: two physics steps
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
        Assert.Equal(2, r.Fixed);
        // The first frame used 0.04 s and left 0.01 s over; with 0.05 s more that makes 0.06 s,
        // which is three further steps.
        w.Step(0.05f); // 0.10 s in all: five steps
        Assert.Equal(5, r.Fixed);
        Assert.Equal(2, r.Updates);

        r.GameObject.SetActive(false);
        Assert.Equal("OnDisable", r.Calls[^1]);
        w.Step(0.05f);
        Assert.Equal(2, r.Updates);
        // Activating again brings OnEnable but not a second Start, which the count at the end of
        // the test confirms.
        r.GameObject.SetActive(true);
        Assert.Equal("OnEnable", r.Calls[^1]);

        w.Destroy(r.GameObject);
        Assert.False(r.IsDestroyed); // destroyed at the end of the frame
        w.Step(0.016f);
        Assert.True(r.IsDestroyed);
        Assert.True(r.GameObject == null);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls.TakeLast(2));
        Assert.Equal(1, r.Calls.Count(c => c == "Start"));
    }

    [Fact]
    public void Templates_wake_after_they_are_built_and_an_inactive_object_wakes_when_first_activated()
    {
        _worlds.Templates.Register("thing", world =>
        {
            var root = new GameObject(world, "thing");
            // Marker is set after AddComponent returns, so it can be seen in Awake only if waking
            // is held back until the builder has finished.
            root.AddComponent<Recorder>().Marker = "set";
            var child = root.CreateChild("child");
            // The child is made inactive before it gets its component, so the recorder must stay
            // silent even when the root wakes.
            child.SetActive(false);
            child.AddComponent<Recorder>();
            return root;
        });
        var w = _worlds.Create();
        var go = w.Instantiate("thing", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var r = go.GetComponent<Recorder>()!;
        Assert.True(r.FieldSetBeforeAwake);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        var child = go.Transform.Find("child")!.GameObject;
        var cr = child.GetComponent<Recorder>()!;
        Assert.Empty(cr.Calls);
        child.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, cr.Calls);
        // An unknown template name gives null and a log entry instead of an exception.
        Assert.Null(w.Instantiate("missing", Vector3.Zero, Quaternion.Identity));
        Assert.True(w.Log.Contains("Template \"missing\" is not registered"));
    }

    [Fact]
    public void A_scene_load_replaces_everything_but_survivors()
    {
        _worlds.Scenes.Register("A", world => _ = new GameObject(world, "inA"));
        _worlds.Scenes.Register("B", world => _ = new GameObject(world, "inB"));
        var w = _worlds.Create();
        Assert.True(w.LoadSceneImmediate("A"));
        GameObject keeper;
        using (w.Enter())
        {
            keeper = new GameObject("keeper");
            // Only the parent is marked to survive, so finding this child after the load shows
            // that the whole hierarchy is kept.
            keeper.CreateChild("keeperChild");
            w.DontDestroyOnLoad(keeper);
        }
        var inA = w.Find("inA")!;
        Assert.True(w.LoadScene("B"));
        Assert.NotNull(w.Find("inA")); // loads at the end of the frame
        w.Step();
        // The local variable still holds the old object, so this passes only because GameObject's
        // equality treats a destroyed object as null.
        Assert.True(inA == null);
        Assert.NotNull(w.Find("inB"));
        Assert.NotNull(w.Find("keeperChild"));
        Assert.Equal("B", w.ActiveScene.Name);
        Assert.True(w.Log.Contains("Scene loaded: B"));
        // An unregistered name is refused in the call itself, with false and a log entry, not at
        // the end of the frame.
        Assert.False(w.LoadScene("Nope"));
        Assert.True(w.Log.Contains("Scene \"Nope\" is not registered"));
    }

    /// <summary>
    /// A singleton that outlives scene loads: the first instance to wake publishes itself in the
    /// world's services and is kept, and a later one finds it there and destroys its own object.
    /// </summary>
    private sealed class Survivor : Behaviour
    {
        public override void Awake()
        {
            var existing = World.Services.Get<Survivor>();
            if (existing != null && !ReferenceEquals(existing, this))
            {
                Destroy(GameObject);
                // Without this return the duplicate would replace the first instance in the
                // services and mark itself to survive.
                return;
            }
            World.Services.Set(this);
            DontDestroyOnLoad(GameObject);
        }
    }

    [Fact]
    public void A_later_duplicate_of_a_survivor_destroys_itself()
    {
        _worlds.Scenes.Register("L", world => new GameObject(world, "manager").AddComponent<Survivor>());
        var w = _worlds.Create();
        w.LoadSceneImmediate("L");
        var first = w.Services.Get<Survivor>();
        w.LoadScene("L");
        // The first step ends with the load, in which the duplicate wakes and asks to be
        // destroyed; the second gives that request a frame end to be carried out in.
        w.Step();
        w.Step();
        Assert.Single(w.FindObjectsOfType<Survivor>());
        Assert.Same(first, w.Services.Get<Survivor>());
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_do_not_stop_others()
    {
        var w = _worlds.Create();
        Recorder ok;
        using (w.Enter())
        {
            // The log entry is looked up by component type and callback name, so renaming Thrower
            // changes the expected text.
            new GameObject("bad").AddComponent<Thrower>();
            ok = new GameObject("ok").AddComponent<Recorder>();
        }
        w.Step();
        Assert.Equal(1, ok.Updates);
        Assert.True(w.Log.Contains("Exception in Thrower.Update"));
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Two_worlds_keep_their_own_objects_and_current()
    {
        var a = _worlds.Create("a");
        var b = _worlds.Create("b");
        // This constructor takes no world, so the object goes to the one entered; once the scope
        // is disposed there is no current world again.
        using (a.Enter()) _ = new GameObject("only-in-a");
        Assert.NotNull(a.Find("only-in-a"));
        Assert.Null(b.Find("only-in-a"));
        Assert.Null(World.CurrentOrNull);
        using (b.Enter()) Assert.Same(b, World.Current);
    }
}
