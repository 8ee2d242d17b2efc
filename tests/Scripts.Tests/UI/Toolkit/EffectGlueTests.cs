/*
 * Steps a ToolkitScene and checks when helper components call back into game code or change what
 * is drawn. Callbacks are gathered in lists or counters and compared after enough steps for the
 * fall, clip or particle to play out. The Controller JSON supplies the states for both the
 * animated hero and the particles' target, while Animated, Attracting, At and Effect build the
 * objects under test. Fields that UIEffectCreator reads on waking are set while activation is
 * suspended.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>Collision starts, clip events, particle attraction and effect copies reaching game code.</summary>
[Collection("Engine")]
public sealed class EffectGlueTests
{
    [Fact]
    public void A_collision_start_reaches_the_agents_action_once()
    {
        using var ui = new ToolkitScene();
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var agent = ground.AddComponent<ColliderAgent>();
        var hits = new List<Collision2D>();
        agent.OnCollisionEnter = hits.Add;
        var crate = new SceneObject("Crate");
        // The ground box is 1 high around y 0 and the crate 1 high around y 2, so the crate falls
        // through a gap of 1 before the two touch.
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<Rigidbody2D>();
        crate.AddComponent<BoxCollider2D>().Size = Vector2.One;
        // The loop ends at the first hit. The limit of 120 steps makes a missing collision fail on
        // the empty list instead of running forever.
        for (int i = 0; i < 120 && hits.Count == 0; i++) ui.Step();
        Assert.Single(hits);
        Assert.Equal("Crate", hits[0].Collider.SceneObject.Name);
        // The crate now rests on the ground. Staying in contact must not count as another start.
        for (int i = 0; i < 30; i++) ui.Step();
        Assert.Single(hits);
        EngineObject.DestroyImmediate(agent);
        // Destroying the agent lets go of the delegate, so it no longer keeps the receiver
        // reachable.
        Assert.Null(agent.OnCollisionEnter);
    }

    /// <summary>
    /// Each state serves a case. Idle has no events and so cannot report completion. Hit ends with
    /// a completion event at its full length of 0.5. Spin loops with two completion events at the
    /// same time, string before int, so their order matters. Focus is the state expected on the
    /// target when a particle arrives.
    /// </summary>
    private const string Controller = """
        { "format": "controller", "version": 1,
          "layers": [ { "name": "Base", "defaultState": "Idle",
            "states": [
              { "name": "Idle", "clip": { "length": 1, "wrapMode": "Loop", "curves": [], "events": [] } },
              { "name": "Hit", "clip": { "length": 0.5, "curves": [], "events": [
                  { "time": 0.1, "function": "OnActionInt", "int": 3 },
                  { "time": 0.2, "function": "OnActionString", "string": "mid" },
                  { "time": 0.5, "function": "OnCompleteActionString", "string": "hit" } ] } },
              { "name": "Spin", "clip": { "length": 0.25, "wrapMode": "Loop", "curves": [], "events": [
                  { "time": 0.25, "function": "OnCompleteActionString", "string": "spun" },
                  { "time": 0.25, "function": "OnCompleteActionInt", "int": 7 } ] } },
              { "name": "Focus", "clip": { "length": 0.2, "curves": [], "events": [] } }
            ] } ] }
        """;

    private static (Animator Animator, AnimatorHelper Helper) Animated(string name = "Hero")
    {
        var obj = new SceneObject(name);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Controller, "hero.controller");
        return (animator, obj.AddComponent<AnimatorHelper>());
    }

    [Fact]
    public void Clip_events_reach_the_helpers_callbacks_and_a_completion_stops_the_player()
    {
        using var ui = new ToolkitScene();
        var (animator, helper) = Animated();
        var seen = new List<string>();
        helper.OnActionIntCallback = i => seen.Add("int " + i);
        helper.OnActionStringCallback = s => seen.Add("string " + s);
        helper.OnCompleteActionStringCallback = s => seen.Add("complete " + s);
        helper.Play("Hit");
        Assert.True(helper.HasState("Hit"));
        Assert.False(helper.HasState("Run"));
        // Asked right after Play with no step between, so Hit must already count as the current
        // state.
        Assert.True(helper.HasEventCallbackInCurrentState("OnActionInt"));
        // Sixty steps make four passes of the 0.25 s Spin clip, so a step is about 1/60 s and 40
        // steps last about 0.67 s, past Hit's last event at 0.5 s.
        for (int i = 0; i < 40; i++) ui.Step();
        Assert.Equal(["int 3", "string mid", "complete hit"], seen);
        // The completion event switched the animator off, which is the helper's behaviour when
        // IsAutoDisableAnim is left as it is.
        Assert.False(animator.Enabled);
        helper.CleanCallbacks();
        Assert.Null(helper.OnActionIntCallback);
    }

    [Fact]
    public void A_state_that_cannot_report_completion_is_not_played_and_the_old_callback_stays()
    {
        using var ui = new ToolkitScene();
        var (animator, helper) = Animated();
        Action<string> old = _ => { };
        helper.OnCompleteActionStringCallback = old;
        int called = 0;
        // The typed lambda parameter picks the string overload. Idle has no matching event, so the
        // call returns false and must not replace the callback already set.
        Assert.False(helper.TryPlayWithCompleteAction("Idle", (string _) => called++));
        Assert.False(animator.Enabled);
        Assert.Same(old, helper.OnCompleteActionStringCallback);
        // Eighty steps are about 1.3 s, longer than Idle's 1 s clip, so a completion reported at
        // the end of the clip would be counted.
        for (int i = 0; i < 80; i++) ui.Step();
        Assert.Equal(0, called);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completion_callback_fires_once_and_the_player_stops_only_when_asked_to(bool autoDisable)
    {
        using var ui = new ToolkitScene();
        var (animator, helper) = Animated();
        helper.IsAutoDisableAnim = autoDisable;
        var strings = new List<string>();
        var ints = new List<int>();
        // The type of the list picks the overload: strings.Add registers the string callback and
        // ints.Add the int one. The second call for the same state must leave the first callback
        // registered.
        Assert.True(helper.TryPlayWithCompleteAction("Spin", strings.Add));
        Assert.True(helper.TryPlayWithCompleteAction("Spin", ints.Add));
        for (int i = 0; i < 60; i++) ui.Step();  // four passes when it keeps running
        // Even when Spin runs on for four passes, one entry is expected, because the callback is
        // cleared once it has fired.
        Assert.Equal(["spun"], strings);
        // A completion that stops the player drops the rest of that update's events.
        Assert.Equal(autoDisable ? [] : [7], ints);
        Assert.Null(helper.OnCompleteActionStringCallback);
        Assert.Equal(!autoDisable, animator.Enabled);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Spin"));
    }

    /// <summary>A world-space system without emission, its particles placed by hand, and a target at (3, 0, 0).</summary>
    private static (ParticleSystem System, ParticleAttractor Attractor, Transform Target) Attracting(ToolkitScene ui, AnimationCurve speed,
        bool targetAnimated = false)
    {
        var target = new SceneObject("Coin").Transform;
        target.Position = new Vector3(3, 0, 0);
        // Only the arrival test asks for an animator on the target. It uses the same controller
        // because that has the Focus state.
        if (targetAnimated) target.SceneObject.AddComponent<Animator>().Controller = AnimatorController.FromJson(Controller, "coin.controller");
        var obj = new SceneObject("Sparks");
        var system = obj.AddComponent<ParticleSystem>();
        system.main.simulationSpace = ParticleSpace.World;
        system.main.gravityModifier = 0f;
        system.main.loop = true;
        system.main.maxParticles = 16;
        // With emission off, the system holds only the particles a test passes to SetParticles, so
        // their number and order can be checked.
        system.emission.enabled = false;
        system.emission.rateOverTime = 0;
        var attractor = obj.AddComponent<ParticleAttractor>();
        attractor.target = target;
        attractor.speedCurve = speed;
        // Attraction starts after a quarter of the lifetime: a particle that has lived 0.5 is
        // pulled, one at 0.1 is not.
        attractor.attractByLifetimePrecent = 0.25f;
        system.Play();
        ui.Step();
        return (system, attractor, target);
    }

    /// <summary>
    /// The lifetime is 1 s, so lived is both seconds and share of life: 0.1 leaves 0.9 remaining.
    /// The colour starts fully opaque, so a lower alpha later shows fading.
    /// </summary>
    private static Particle At(Vector3 position, float lived) => new()
    {
        Position = position,
        StartColor = new Color32(255, 200, 100, 255),
        StartSize = 0.2f,
        StartLifetime = 1f,
        RemainingLifetime = 1f - lived,
    };

    [Fact]
    public void Particles_past_their_share_of_life_are_pulled_in_faded_near_the_target_and_removed_there()
    {
        using var ui = new ToolkitScene();
        // A speed curve of constant 0 takes away the pull, so the particles stay at the distances
        // they were placed at and the fade can be worked out exactly.
        var (system, attractor, target) = Attracting(ui, AnimationCurve.Constant(0, 1, 0), targetAnimated: true);
        int focused = 0;
        attractor.onFocus = () => focused++;
        var targetAnimator = target.SceneObject.GetComponent<Animator>()!;
        Assert.True(targetAnimator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        system.SetParticles([
            At(new Vector3(2.5f, 0, 0), 0.5f),     // 0.5 from the target: faded to (0.5 / 1)^4 x 255 = 15
            At(new Vector3(0, 0, 0), 0.1f),        // too young to be attracted or faded
            At(new Vector3(3.05f, 0, 0), 0.5f),    // arrived: removed
        ]);
        ui.Step();
        var particles = new Particle[16];
        int n = system.GetParticles(particles);
        // The third particle was within reach of the target and is gone. The other two keep their
        // order, so index 0 is the faded one and index 1 the young one.
        Assert.Equal(2, n);
        // 0.0625 x 255 is 15.94, and the byte drops the fraction. Green stays at 200 because only
        // alpha fades.
        Assert.Equal(15, particles[0].StartColor.A);
        Assert.Equal(200, particles[0].StartColor.G);
        Assert.Equal(255, particles[1].StartColor.A);
        // One particle arrived, so onFocus runs once and the target's animator moves from Idle to
        // Focus.
        Assert.Equal(1, focused);
        Assert.True(targetAnimator.GetCurrentAnimatorStateInfo(0).IsName("Focus"));
    }

    [Theory]
    [InlineData(ParticleAttractor.AttractMode.Lerp)]
    [InlineData(ParticleAttractor.AttractMode.Slerp)]
    public void The_pull_grows_with_age_times_the_speed_curve(ParticleAttractor.AttractMode mode)
    {
        using var ui = new ToolkitScene();
        // A speed curve of constant 1 makes the pull equal to the share of life lived.
        var (system, attractor, _) = Attracting(ui, AnimationCurve.Constant(0, 1, 1));
        attractor.attractMode = mode;
        attractor.startFadeByDistance = 0;
        system.SetParticles([At(new Vector3(0, 3, 0), 0.5f)]);
        ui.Step();
        var particles = new Particle[16];
        Assert.Equal(1, system.GetParticles(particles));
        // The age is read back after the step, so the frame time need not be known. The step ages
        // the particle first: from 0.5 it goes to about 0.517, which for Lerp gives an x of about
        // 1.55.
        float f = 1f - particles[0].RemainingLifetime;
        var p = particles[0].Position;
        if (mode == ParticleAttractor.AttractMode.Lerp)
            Assert.Equal(Vector3.Lerp(new Vector3(0, 3, 0), new Vector3(3, 0, 0), f).X, p.X, 4);
        else
        {
            // On the arc between the two directions: the length stays 3, the angle turns by f of 90 degrees.
            Assert.Equal(3f, p.Length(), 4);
            // Atan2 measures from the x axis and the particle started on the y axis, so 90 minus
            // that angle is the turn made. An f of 0.5 would give 45 degrees.
            Assert.Equal(f * 90f, 90f - MathF.Atan2(p.Y, p.X) * 180f / MathF.PI, 2);
        }
    }

    /// <summary>
    /// The ring child is inactive on purpose: a sorting order applied only to active renderers
    /// would miss it.
    /// </summary>
    private static Template Effect() => new ObjectBuilder("glow")
        .Add<SpriteRenderer>()
        .Child("ring", c => c.Add<SpriteRenderer>().Active(false))
        .ToTemplate();

    [Fact]
    public void Effect_copies_turn_around_the_object_sort_above_the_canvas_and_are_made_once()
    {
        using var ui = new ToolkitScene();
        ui.Canvas.SortingOrder = 40;
        var holder = ui.Rect("Tab", 0, 0, 100, 100);
        UIEffectCreator creator;
        // The component must not wake before effectAsset is set, or it would find no effect and
        // turn itself off, as the missing effect test shows.
        using (EngineContext.Current!.SuspendActivation())
        {
            creator = holder.SceneObject.AddComponent<UIEffectCreator>();
            creator.effectAsset = Effect();
            creator.count = 4;
            creator.sortOrderDiff = 3;
        }
        ui.Step();
        var copies = creator.GetEffectSceneNodes();
        Assert.Equal(4, copies.Length);
        Assert.Same(copies[0], creator.GetEffectSceneNode());
        for (int i = 0; i < 4; i++)
        {
            // Copy i + 1 of 4 turns (i + 1) / 4 of a full turn about z: the last one a whole turn.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i + 1) / 4f * 2f * MathF.PI);
            var q = copies[i].Transform.LocalRotation;
            // Z and W are compared with their signs. The last copy turns by 2 pi, so its half
            // angle is pi and W is -1. An identity rotation with W at 1 would look the same but
            // fail here.
            Assert.True(MathF.Abs(q.Z - expected.Z) < 1e-5f && MathF.Abs(q.W - expected.W) < 1e-5f, $"copy {i}: {q}, expected {expected}");
        }
        foreach (var copy in copies)
        {
            Assert.Same(holder, copy.Transform.Parent);
            // The canvas order 40 plus the difference 3 gives 43, on the inactive ring as well.
            Assert.All(copy.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.Equal(43, r.SortingOrder));
        }
        // A second call must not add another set. The child count would also reveal copies that
        // the creator had lost track of.
        creator.InitEffectAsset();
        Assert.Equal(4, creator.GetEffectSceneNodes().Length);
        Assert.Equal(4, holder.ChildCount);
    }

    [Fact]
    public void Copies_below_the_canvas_fade_in_by_the_curve_and_go_after_their_time()
    {
        using var ui = new ToolkitScene();
        ui.Canvas.SortingOrder = 10;
        var holder = ui.Rect("Tab", 0, 0, 100, 100);
        UIEffectCreator creator;
        using (EngineContext.Current!.SuspendActivation())
        {
            creator = holder.SceneObject.AddComponent<UIEffectCreator>();
            creator.effectAsset = Effect();
            creator.isBelow = true;
            creator.sortOrderDiff = 2;
            // Nothing is created on waking, so the explicit InitEffectAsset call below decides
            // when the copy's time begins.
            creator.awakeInit = false;
            creator.isAutoRemove = true;
            creator.fadeIn = true;
            creator.showCurve = AnimationCurve.Linear(0, 0, 1, 1);
        }
        creator.InitEffectAsset();
        var copy = creator.GetEffectSceneNode()!;
        var renderer = copy.GetComponent<SpriteRenderer>()!;
        // isBelow subtracts the difference: 10 - 2 = 8.
        Assert.Equal(8, renderer.SortingOrder);
        renderer.SharedMaterial = new Material(Shader.Find(Shader.ParticlesTintName)!, "glow");
        // The tint alpha of 0.8 is the base that the curve multiplies, so it is set before the
        // first step fades it.
        renderer.Material!.SetColor("_TintColor", new Color(1, 0.8f, 0.2f, 0.8f));

        ui.Step(0.25f);
        ui.Step(0.25f);                        // the curve read at 0.25
        // The fade scales alpha only: 0.8 x 0.25 = 0.2, while green keeps its 0.8.
        Assert.Equal(0.8f * 0.25f, renderer.Material!.GetColor("_TintColor").A, 4);
        Assert.Equal(0.8f, renderer.Material.GetColor("_TintColor").G, 4);
        Assert.True(EngineObject.IsAlive(copy));
        ui.Step(0.25f);
        ui.Step(0.25f);                        // 1 s after creation: the effect's duration
        Assert.False(EngineObject.IsAlive(copy));
        // Removing the copy also empties the creator's list and turns the creator off, so no
        // destroyed object is handed out.
        Assert.Empty(creator.GetEffectSceneNodes());
        Assert.False(creator.Enabled);
    }

    [Fact]
    public void A_missing_effect_is_logged_and_the_creator_turns_itself_off()
    {
        using var ui = new ToolkitScene();
        var holder = ui.Rect("Tab", 0, 0, 100, 100, ui.CanvasRect);
        // Activation is not suspended here, so the component wakes at once without an effect. The
        // message names the object and then its parent, the canvas.
        var creator = holder.SceneObject.AddComponent<UIEffectCreator>();
        Assert.False(creator.Enabled);
        Assert.Contains(ui.LogSink.Messages(LogLevel.Info), m => m == "Effect is missing, target object is Tab - Canvas");
    }
}
