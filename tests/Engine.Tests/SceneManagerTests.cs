/*
 * Checks which objects survive scene loads and unloads, how lookups are ordered, and when
 * callbacks run. A new TestEngine already has an active scene, and new SceneObjects go into
 * whichever scene is active. Probe components record their callbacks in the Journal as
 * "object.Callback"; Take returns the entries and clears them, and When runs an action at a named
 * callback. Objects passed to KeepAlive move to a separate scene that loads leave alone.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class SceneManagerTests
{
    [Fact]
    public void Loading_a_scene_destroys_the_other_scenes_objects_but_not_the_kept_alive_ones()
    {
        using var e = new TestEngine();
        var first = e.Scenes.Active;
        var boot = new SceneObject("Boot");
        var bootChild = new SceneObject("BootChild");
        bootChild.Transform.SetParent(boot.Transform);
        bootChild.AddComponent<Probe>();
        e.Scenes.KeepAlive(bootChild);  // keeping a child keeps its whole root
        var view = new SceneObject("LoginView");
        view.AddComponent<Probe>();
        var extra = e.Scenes.CreateScene("Extra");
        e.Scenes.SetActive(extra);
        var extraObj = new SceneObject("InExtra");
        // Throws away the entries from the setup, so the next Take shows only what the load
        // caused.
        Journal.Take();

        var loaded = e.Scenes.LoadScene("Lobby", scene => new SceneObject("LobbyRoot"));

        // BootChild has a probe too. Its absence here shows that kept objects are not even
        // disabled during a load.
        Assert.Equal(new[] { "LoginView.OnDisable", "LoginView.OnDestroy" }, Journal.Take());
        // A destroyed object compares equal to null although the variable still holds a reference.
        Assert.True(view == null);
        Assert.True(extraObj == null);
        Assert.True(EngineObject.IsAlive(boot));
        Assert.True(EngineObject.IsAlive(bootChild));
        Assert.Same(e.Scenes.KeepAliveScene, boot.Scene);
        Assert.Same(e.Scenes.KeepAliveScene, bootChild.Scene);
        Assert.False(first.IsLoaded);
        Assert.False(extra.IsLoaded);
        Assert.Same(loaded, e.Scenes.Active);
        Assert.Equal("Lobby", loaded.Name);
        Assert.Equal(new[] { "Lobby", SceneManager.KeepAliveSceneName }, e.Scenes.Loaded.Select(s => s.Name));
        Assert.Same(loaded, e.Scenes.FindObject("LobbyRoot")!.Scene);

        // A second load of the same name is a new scene.
        var again = e.Scenes.LoadScene("Lobby", _ => { });
        // Names may repeat between loads, so the handle is what tells one scene from another.
        Assert.NotEqual(loaded.Handle, again.Handle);
        Assert.Null(e.Scenes.FindObject("LobbyRoot"));
        Assert.NotNull(e.Scenes.FindObject("BootChild"));
    }

    [Fact]
    public void Unloading_the_active_scene_makes_another_one_active()
    {
        using var e = new TestEngine();
        var a = e.Scenes.Active;
        var b = e.Scenes.CreateScene("B");
        e.Scenes.UnloadScene(a);
        Assert.Same(b, e.Scenes.Active);
        e.Scenes.UnloadScene(b);
        // With both ordinary scenes gone there must still be a loaded active scene, and it cannot
        // be the keep-alive one, which SetActive refuses.
        Assert.True(e.Scenes.Active.IsLoaded);
        Assert.Throws<ArgumentException>(() => e.Scenes.UnloadScene(e.Scenes.KeepAliveScene));
        Assert.Throws<ArgumentException>(() => e.Scenes.SetActive(e.Scenes.KeepAliveScene));
        // Refused because b has been unloaded by now.
        Assert.Throws<ArgumentException>(() => e.Scenes.SetActive(b));
    }

    [Fact]
    public void Find_first_returns_the_first_component_on_an_active_object_in_scene_order()
    {
        using var e = new TestEngine();
        var off = new SceneObject("off");
        off.AddComponent<Marker>().Value = 1;
        // This marker comes first in scene order, so a search that overlooked the inactive state
        // would return 1.
        off.SetActive(false);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Marker>().Value = 2;
        var later = new SceneObject("later");
        later.AddComponent<Marker>().Value = 3;
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>();
        e.Scenes.KeepAlive(kept);

        Assert.Equal(2, e.Scenes.FindFirst<Marker>()!.Value);
        Assert.Equal(2, ((Marker)e.Scenes.FindFirst(typeof(Marker))!).Value);
        Assert.NotNull(e.Scenes.FindFirst<Probe>());  // the keep-alive scene is searched too
        Assert.Equal(new[] { 2, 3 }, e.Scenes.FindAll<Marker>().Select(m => m.Value));
        Assert.Equal(new[] { 1, 2, 3 }, e.Scenes.FindAll<Marker>(includeInactive: true).Select(m => m.Value));
        // With 2 gone the search moves on to the next active marker, 3.
        EngineObject.DestroyImmediate(child);
        Assert.Equal(3, e.Scenes.FindFirst<Marker>()!.Value);
        Assert.Null(e.Scenes.FindFirst<SecondProbe>());
    }

    [Fact]
    public void A_scene_load_builds_everything_before_the_first_awake()
    {
        using var e = new TestEngine();
        var seen = new List<string>();
        Journal.When("Player.Awake", b =>
        {
            // Player is created before Hud. If Awake ran as soon as the component was added, this
            // lookup would find nothing and record "no hud".
            var hud = e.Scenes.FindObject("Hud");
            seen.Add(hud is null ? "no hud" : "hud value " + hud.GetComponent<Marker>()!.Value);
        });

        e.Scenes.LoadScene("Game", _ =>
        {
            new SceneObject("Player").AddComponent<Probe>();
            // Still inside the build action, where the probe exists but no callback may have run
            // yet.
            Assert.Empty(Journal.Take());
            var hud = new SceneObject("Hud");
            hud.AddComponent<Marker>().Value = 7;
        });

        Assert.Equal(new[] { "hud value 7" }, seen);
        Assert.Equal(new[] { "Player.Awake", "Player.OnEnable" }, Journal.Take());
    }

    [Fact]
    public void Objects_created_by_on_destroy_during_an_unload_do_not_outlive_their_scene()
    {
        using var e = new TestEngine();
        var first = e.Scenes.Active;
        new SceneObject("spawner").AddComponent<Probe>();
        e.Scenes.SetActive(e.Scenes.CreateScene("second"));
        new SceneObject("second spawner").AddComponent<Probe>();
        // Leaves one spawner in the active scene and one in an inactive scene, so unloading is
        // tested for both. Each creates an object while its own scene is being taken down.
        e.Scenes.SetActive(first);  // the active scene is not the last one in the list
        SceneObject? orphan = null, secondOrphan = null;
        Journal.When("spawner.OnDestroy", _ => orphan = new SceneObject("orphan"));
        Journal.When("second spawner.OnDestroy", _ => secondOrphan = new SceneObject("second orphan"));

        e.Scenes.LoadScene("Next", _ => { });

        // This checks the plain reference, which proves that the callback ran and made an object.
        // The == null checks below then ask whether that object has been destroyed.
        Assert.NotNull(orphan);
        Assert.NotNull(secondOrphan);
        Assert.True(orphan == null, "an object was left alive in a scene that is gone");
        Assert.True(secondOrphan == null, "an object was left alive in a scene that is gone");
    }
}
