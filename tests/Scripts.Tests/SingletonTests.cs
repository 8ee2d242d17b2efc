using Common;
using Engine;

namespace Scripts.Tests;

public sealed class PlainSingleton : ComponentSingleton<PlainSingleton>
{
    public int Value;
}

public sealed class KeptSingleton : ComponentSingleton<KeptSingleton>, IKeepComponentSingletonManagedReference
{
}

public sealed class TestPreset : PresetSingleton<TestPreset>
{
    public int level;
    public string? title;
}

public sealed class Marker : Behaviour
{
}

[Collection("Engine")]
public class SingletonTests
{
    [Fact]
    public void Instance_lives_on_its_own_object_named_after_the_full_type_name_and_is_kept_alive()
    {
        using var engine = new TestEngine();
        Assert.False(PlainSingleton.HasManagedInstance());

        var instance = PlainSingleton.Instance;

        Assert.Same(instance, PlainSingleton.Instance);
        Assert.Equal("Scripts.Tests.PlainSingleton", instance.SceneObject.Name);
        Assert.Same(engine.Host.Context.Scenes.KeepAliveScene, instance.SceneObject.Scene);
        Assert.True(PlainSingleton.HasManagedInstance());

        engine.Host.Context.Scenes.LoadScene("Next", _ => { });
        Assert.True(EngineObject.IsAlive(instance));
        Assert.Same(instance, PlainSingleton.Instance);
    }

    [Fact]
    public void The_timer_runner_is_named_with_its_outer_class()
    {
        using var engine = new TestEngine();
        Assert.Equal("Common.GameTimer+TimerRunner", GameTimer.TimerRunner.Instance.SceneObject.Name);
    }

    [Fact]
    public void An_instance_already_in_the_scene_is_taken()
    {
        using var engine = new TestEngine();
        var placed = new SceneObject("placed").AddComponent<PlainSingleton>();

        Assert.Same(placed, PlainSingleton.Instance);
        Assert.Equal("placed", PlainSingleton.Instance.SceneObject.Name);
    }

    [Fact]
    public void A_destroyed_instance_is_made_anew()
    {
        using var engine = new TestEngine();
        var first = PlainSingleton.Instance;
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.True(PlainSingleton.HasManagedInstance());   // the reference is still held
        var second = PlainSingleton.Instance;

        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void The_marker_interface_keeps_the_destroyed_instance()
    {
        using var engine = new TestEngine();
        var first = KeptSingleton.Instance;
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.Same(first, KeptSingleton.Instance);
        Assert.False(EngineObject.IsAlive(KeptSingleton.Instance));
    }

    [Fact]
    public void DestroySelf_destroys_the_object_and_forgets_the_instance()
    {
        using var engine = new TestEngine();
        var instance = PlainSingleton.Instance;
        var node = instance.SceneObject;

        PlainSingleton.DestroySelf();

        Assert.False(EngineObject.IsAlive(node));
        Assert.False(PlainSingleton.HasManagedInstance());
    }

    [Fact]
    public void ResetInstanceIf_forgets_only_the_given_instance()
    {
        using var engine = new TestEngine();
        var instance = PlainSingleton.Instance;
        var other = new SceneObject("other").AddComponent<PlainSingleton>();

        instance.ResetInstanceIf(other);
        Assert.True(PlainSingleton.HasManagedInstance());

        instance.ResetInstanceIf(instance);
        Assert.False(PlainSingleton.HasManagedInstance());
    }

    [Fact]
    public void A_destroyed_instance_equals_none_for_ResetInstanceIf()
    {
        using var engine = new TestEngine();
        var instance = PlainSingleton.Instance;
        EngineObject.DestroyImmediate(instance.SceneObject);

        instance.ResetInstanceIf(null);

        Assert.False(PlainSingleton.HasManagedInstance());
    }

    [Fact]
    public void A_new_engine_starts_without_the_old_instance()
    {
        using (var first = new TestEngine()) _ = KeptSingleton.Instance;
        using var second = new TestEngine();
        Assert.False(KeptSingleton.HasManagedInstance());
        Assert.True(EngineObject.IsAlive(KeptSingleton.Instance));
    }

    [Fact]
    public void Preset_is_loaded_from_the_resources_by_its_type_name()
    {
        using var engine = new TestEngine(writeResources: f => File.WriteAllText(Path.Combine(f, "TestPreset.json"), "{\"level\":3,\"title\":\"t\"}"));

        var preset = TestPreset.sInstance;

        Assert.Equal(3, preset.level);
        Assert.Equal("t", preset.title);
        Assert.Same(preset, TestPreset.sInstance);
        Assert.Equal("", preset.folder);
    }

    [Fact]
    public void Preset_is_made_in_memory_when_the_resource_is_missing()
    {
        using var engine = new TestEngine();

        var preset = TestPreset.sInstance;

        Assert.True(EngineObject.IsAlive(preset));
        Assert.Equal(0, preset.level);
        Assert.Same(preset, TestPreset.sInstance);
    }

    [Fact]
    public void Shader_references_load_from_their_asset()
    {
        using var engine = new TestEngine(writeResources: f => File.WriteAllText(Path.Combine(f, "ShaderUtility.json"), "{\"grayForGraphic\":\"UI/Gray\"}"));
        Assert.Equal("UI/Gray", Common.ShaderUtilities.ShaderUtility.sInstance.grayForGraphic);
    }

    [Fact]
    public void GetOrAddComponent_adds_once()
    {
        using var engine = new TestEngine();
        var node = new SceneObject("n");

        var added = node.GetOrAddComponent<Marker>();
        Assert.Same(added, node.GetOrAddComponent<Marker>());
        Assert.Same(added, node.Transform.GetOrAddComponent<Marker>());
        Assert.Single(node.GetComponents<Marker>());
    }

    [Fact]
    public void FindChildByName_prefers_a_direct_child_over_a_deeper_node()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("root");
        var first = new SceneObject("first");
        first.Transform.SetParent(root.Transform);
        var grandchild = new SceneObject("target");
        grandchild.Transform.SetParent(first.Transform);
        var second = new SceneObject("target");
        second.Transform.SetParent(root.Transform);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(grandchild.Transform);

        Assert.Same(second, root.FindChildByName("target"));
        Assert.Same(deep, root.FindChildByName("deep"));
        Assert.Null(root.FindChildByName("root"));
        Assert.Null(root.FindChildByName("none"));
    }

    [Fact]
    public void FindSceneNodeFromInstanceID_finds_live_objects_only()
    {
        using var engine = new TestEngine();
        var node = new SceneObject("n");

        Assert.Same(node, EngineExtensions.FindSceneNodeFromInstanceID(node.InstanceId));
        EngineObject.DestroyImmediate(node);
        Assert.Null(EngineExtensions.FindSceneNodeFromInstanceID(node.InstanceId));
    }
}
