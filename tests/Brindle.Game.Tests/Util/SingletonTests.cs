/*
 * Tests the singleton base classes, and the components that choose a label or an icon by device
 * platform. Private subclasses stand for real singletons, and their instance is read inside
 * Enter() because it is looked up in the current World. Tests call Step before they check what
 * happens during a frame, and DestroyImmediate where an instance has to be gone at once.
 */
using Brindle.Engine.Core;
using Brindle.Game.Util;
using Brindle.Game.Util.Lumo;
using Brindle.Game.Util.NimbicCore.Internal;

namespace Brindle.Game.Tests.Util;

public sealed class SingletonTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    private sealed class Manager : SingletonBehaviour<Manager>
    {
    }

    private sealed class Finder : Singleton<Finder>
    {
    }

    private sealed class Keeper : SingletonPersist<Keeper>
    {
    }

    private sealed class Requests : SingletonComponent<Requests>
    {
        /// <summary>
        /// Counts the calls of Initialize, so that a second initialisation would show as 2.
        /// </summary>
        public int Initialized;

        protected override void Initialize() => Initialized++;
    }

    [Fact]
    public void SingletonBehaviour_keeps_the_first_to_wake_per_World_and_destroys_later_duplicates()
    {
        var w = _worlds.Create();
        var other = _worlds.Create();
        Manager first, second, elsewhere;
        using (w.Enter())
        {
            // The flag is set through the AddComponent callback; the assertion on
            // DontDestroyOnLoadScene below shows its effect, the GameObject's move to that scene.
            first = new GameObject("m1").AddComponent<Manager>(m => m._dontDestroyOnLoad = true);
            second = new GameObject("m2").AddComponent<Manager>();
        }
        using (other.Enter()) elsewhere = new GameObject("m").AddComponent<Manager>();
        // The duplicate's removal is checked only after this Step, which completes the frame.
        w.Step();

        using (w.Enter())
        {
            Assert.Same(first, Manager.Instance);
            Assert.True(Manager.InstanceExists);
            Assert.Same(w.DontDestroyOnLoadScene, first.GameObject.Scene);
        }
        Assert.True(second.GameObject.IsDestroyed);
        using (other.Enter()) Assert.Same(elsewhere, Manager.Instance);
        Assert.Null(Manager.Instance); // no World current

        // The duplicate is already gone, so with the first destroyed no Manager is left to take
        // its place.
        w.DestroyImmediate(first.GameObject);
        using (w.Enter()) Assert.False(Manager.InstanceExists);
    }

    [Fact]
    public void Singleton_finds_nothing_in_an_empty_scene_and_looks_again_next_time()
    {
        var w = _worlds.Create();
        using (w.Enter())
        {
            // A lookup that finds nothing must not be remembered, or the Finder added next would
            // stay unseen.
            Assert.Null(Finder.Instance);
            var f = new GameObject("f").AddComponent<Finder>();
            Assert.Same(f, Finder.Instance);
            w.DestroyImmediate(f.GameObject);
            // The destroyed Finder must not be handed out from an earlier lookup.
            Assert.Null(Finder.Instance);
        }
    }

    [Fact]
    public void Loading_a_scene_with_a_second_persistent_singleton_keeps_the_first()
    {
        var w = _worlds.Create();
        // The builder runs when the scene is loaded and passes the World explicitly, as the load
        // below is called outside any Enter scope.
        _worlds.Scenes.Register("Level", world => new GameObject(world, "keeper (level)").AddComponent<Keeper>());
        Keeper first;
        using (w.Enter()) first = new GameObject("keeper").AddComponent<Keeper>();
        w.LoadSceneImmediate("Level");
        w.Step();

        using (w.Enter())
        {
            Assert.Same(first, Keeper.Instance);
            // Inactive objects are included so that a duplicate that was only switched off would
            // be counted too.
            var all = w.FindObjectsOfType<Keeper>(includeInactive: true);
            Assert.Same(first, Assert.Single(all));
        }
    }

    [Fact]
    public void NimbicCore_instance_is_made_once_and_initialised_once()
    {
        var w = _worlds.Create();
        using (w.Enter())
        {
            // The first read creates the component on an object named after its type; the second
            // read returns the same one.
            var a = Requests.instance;
            var b = Requests.instance;
            Assert.Same(a, b);
            Assert.Equal(1, a.Initialized);
            Assert.Equal("Requests", a.Name);
            Assert.Single(w.FindObjectsOfType<Requests>());

            // A component added by hand after the instance exists takes its whole GameObject with
            // it, without a Step.
            var late = new GameObject("late");
            late.AddComponent<Requests>();
            Assert.True(late.IsDestroyed); // destroyed at once
        }
    }

    /// <summary>
    /// Other falls back to the Android label but gets no icon. Both results start as null, so the
    /// null icon holds whether the setter is not called or is called with null.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "Play", "android")]
    [InlineData(DevicePlatform.IPhone, "App", "ios")]
    [InlineData(DevicePlatform.Other, "Play", null)]
    public void Platform_labels_and_icons_follow_the_device(DevicePlatform platform, string label, string? icon)
    {
        var w = _worlds.Create();
        string? shown = null;
        object? sprite = null;
        using (w.Enter())
        {
            var go = new GameObject("ui");
            go.AddComponent<AndroidIosChangeName>(c =>
            {
                c.nameAndroid = "Play";
                c.nameIOS = "App";
                c.platform = platform;
                c.text_Tittle = s => shown = s;
            });
            go.AddComponent<ChangeAndroidIOSIcons>(c =>
            {
                c.iconAndroid = "android";
                c.iconIOS = "ios";
                c.platform = platform;
                c.img = s => sprite = s;
            });
        }
        // The components have delivered their label and icon by the end of this first Step.
        w.Step();
        Assert.Equal(label, shown);
        Assert.Equal(icon, sprite);
    }
}
