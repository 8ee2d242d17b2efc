/*
 * Tests the Animator state machine with a controller written as JSON, whose states are Idle, Hit,
 * Run and Empty. Make builds an engine and one object with a probe and an animator; a test then
 * sets parameters and advances time, either directly with animator.Update or through whole engine
 * frames. Results are read from the current state, the field the curve drives, and the static
 * AnimProbe journal that the clip events write to. The remaining tests load controller files and
 * check the messages for faulty ones.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public sealed class AnimatorTests
{
    private const string P = AnimationFiles.Probe;

    // Idle loops 1 s (level 0 → 1); Hit plays 0.5 s once (level 5) and calls OnComplete at its end; Run loops 2 s.
    private static string Controller(string transitions) => $$"""
        { "format": "controller", "version": 1,
          "parameters": [ { "name": "speed", "type": "float" }, { "name": "hit", "type": "trigger" },
                          { "name": "armed", "type": "bool" }, { "name": "combo", "type": "int", "default": 1 } ],
          "layers": [ { "name": "Base", "defaultState": "Idle",
            "states": [
              { "name": "Idle", "clip": { "wrapMode": "Loop", "length": 1, "curves": [ { "component": "{{P}}", "member": "level", "keys": [ { "time": 0, "value": 0 }, { "time": 1, "value": 1 } ] } ],
                                          "events": [ { "time": 1, "function": "Ping" } ] } },
              { "name": "Hit", "clip": { "length": 0.5, "curves": [ { "component": "{{P}}", "member": "level", "keys": [ { "time": 0, "value": 5 } ] } ],
                                         "events": [ { "time": 0.5, "function": "Hit", "int": 2 } ] } },
              { "name": "Run", "speed": 2, "clip": { "wrapMode": "Loop", "length": 2, "curves": [ { "component": "{{P}}", "member": "count", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 20 } ] } ] } },
              { "name": "Empty" } ],
            "transitions": [ {{transitions}} ] } ] }
        """;

    /// <summary>
    /// Hit is reachable from any state by its trigger and returns to Idle at its end. Idle and Run
    /// switch around speed 0.5. Idle to Empty needs both conditions and the middle of a pass at
    /// once, which lets a test separate exit time from conditions.
    /// </summary>
    private const string Standard = """
        { "from": "any", "to": "Hit", "conditions": [ { "parameter": "hit", "mode": "if" } ] },
        { "from": "Hit", "to": "Idle", "exitTime": 1 },
        { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "speed", "mode": "greater", "threshold": 0.5 } ] },
        { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "speed", "mode": "less", "threshold": 0.5 } ] },
        { "from": "Idle", "to": "Empty", "exitTime": 0.5, "conditions": [ { "parameter": "armed", "mode": "if" }, { "parameter": "combo", "mode": "equals", "threshold": 3 } ] }
        """;

    /// <summary>
    /// The caller owns the engine and must dispose it. The journal is static, so entries of earlier
    /// tests are cleared here. The object's name is the Mob. prefix in journal entries.
    /// </summary>
    private static (TestEngine, Animator, AnimProbe) Make(string transitions = Standard)
    {
        var engine = new TestEngine();
        AnimationFiles.Ready();
        AnimProbe.Journal.Clear();
        var obj = new SceneObject("Mob");
        var probe = obj.AddComponent<AnimProbe>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Controller(transitions), "anim/mob.json");
        return (engine, animator, probe);
    }

    /// <summary>
    /// Asks for each known name in turn, since the state info offers a hash and a name test but no
    /// name. A question mark means none matched.
    /// </summary>
    private static string State(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        foreach (var name in new[] { "Idle", "Hit", "Run", "Empty" })
            if (info.IsName(name)) return name;
        return "?";
    }

    /// <summary>
    /// One state is expected per step, including steps that only set a parameter: these never
    /// change the state themselves, the next update does. In the third script Idle stands at 0.6
    /// when combo becomes 3, already past its exit time of 0.5. The next update reaches 1.2, short
    /// of the second pass's middle, and only the last one, at 1.6, crosses 1.5 and moves to Empty.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        // Steps: "u0.25" update, "f:x=v" float, "i:x=v" int, "b:x=1" bool, "t:x" trigger, "p:State@t" play; expected states after each step.
        { "u0.25 f:speed=1 u0.1 f:speed=0 u0.1", "Idle Idle Run Run Idle" },
        // A trigger is used up by its transition: after Hit ends the player stays in Idle.
        { "t:hit u0.1 u0.3 u0.2 u1", "Idle Hit Hit Idle Idle" },
        // Exit time below 1 on a looping state: the change happens at that point of the pass the conditions hold in.
        { "b:armed=1 u0.6 i:combo=3 u0.6 u0.4", "Idle Idle Idle Idle Empty" },
        { "p:Hit@0.5 u0.1 u0.2", "Hit Hit Idle" },
        { "p:Run@0 f:speed=1 u5", "Run Run Run" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TransitionsFollowParametersTriggersAndExitTimes(string script, string expected)
    {
        var (engine, animator, _) = Make();
        using (engine)
        {
            var seen = new List<string>();
            foreach (var step in script.Split(' '))
            {
                // The first character is the kind and the rest its argument, with a leading colon
                // removed: u0.25 gives u and 0.25, f:speed=1 gives f and speed=1.
                var (kind, rest) = (step[0], step[1..].TrimStart(':'));
                switch (kind)
                {
                    case 'u': animator.Update(float.Parse(rest, System.Globalization.CultureInfo.InvariantCulture)); break;
                    case 'f': animator.SetFloat(rest.Split('=')[0], float.Parse(rest.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                    case 'i': animator.SetInteger(rest.Split('=')[0], int.Parse(rest.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                    case 'b': animator.SetBool(rest.Split('=')[0], rest.Split('=')[1] == "1"); break;
                    case 't': animator.SetTrigger(rest); break;
                    case 'p': animator.Play(rest.Split('@')[0], 0, float.Parse(rest.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                }
                seen.Add(State(animator));
            }
            Assert.Equal(expected, string.Join(" ", seen));
        }
    }

    [Fact]
    public void AnExitTimeChangeHandsTheRestOfTheStepToTheNextState()
    {
        var (engine, animator, probe) = Make();
        using (engine)
        {
            animator.Play("Hit");
            animator.Update(0.75f);
            // Hit ended at 0.5 s (its event ran), Idle got the other 0.25 s.
            Assert.Equal("Idle", State(animator));
            // Idle's clip is 1 s long, so the 0.25 s left over is both its normalized time and the
            // curve's level.
            Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
            Assert.Equal(0.25f, probe.level, 4);
            // The applied entries are written by the property callback and not by clip events, so
            // they are filtered out.
            Assert.Equal(["Mob.Hit(2)"], AnimProbe.Journal.Where(j => !j.Contains("applied")));
            // A trigger can be read like a bool; it is unset because Play entered Hit without it.
            Assert.False(animator.GetBool("hit"));
        }
    }

    [Fact]
    public void StateInfoClipsAndStatesAreReported()
    {
        var (engine, animator, _) = Make();
        using (engine)
        {
            // Keeps the Run to Idle transition, which fires below 0.5, from ending Run during the
            // update further down.
            animator.SetFloat("speed", 1f);
            animator.Play("Run", 0, 0.25f);
            var info = animator.GetCurrentAnimatorStateInfo(0);
            // Play takes effect at once, without an update. Length is the clip's 2 s and is not
            // divided by the state's speed of 2.
            Assert.Equal((Animator.StringToHash("Run"), 0.25f, 2f, true, 2f), (info.NameHash, info.NormalizedTime, info.Length, info.Loop, info.Speed));
            Assert.True(info.IsName("Base.Run"));
            animator.Update(0.5f);
            // Speed 2: one more second of a two-second clip.
            Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
            Assert.True(animator.HasState(0, Animator.StringToHash("Hit")));
            Assert.False(animator.HasState(0, Animator.StringToHash("Jump")));
            // The controller has one layer; asking for a layer that does not exist answers false
            // instead of throwing.
            Assert.False(animator.HasState(1, Animator.StringToHash("Hit")));

            animator.Play("Hit");
            var clips = animator.GetCurrentAnimatorClipInfo(0);
            Assert.Equal(["Hit"], clips.SelectMany(c => c.Clip.Events).Select(e => e.FunctionName));
            // Hit's clip gives no wrap mode, and without one it does not loop.
            Assert.False(animator.GetCurrentAnimatorStateInfo(0).Loop);
            animator.Play("Empty");
            Assert.Empty(animator.GetCurrentAnimatorClipInfo(0));

            // An unknown state only logs a warning and leaves the current state in place, as the
            // check after it shows.
            animator.Play("Jump");
            Assert.Contains(engine.Log.Messages(LogLevel.Warning), m => m.Contains("layer 'Base' has no state 'Jump'"));
            Assert.Equal("Empty", State(animator));
            animator.SetFloat("nope", 1);
            // Set twice on purpose: the warning for a missing parameter must appear once per name,
            // or a call made every frame would flood the log.
            animator.SetFloat("nope", 2);
            Assert.Single(engine.Log.Messages(LogLevel.Warning), m => m.Contains("no parameter 'nope'"));
            // No test code has set combo, so 1 is the default from the file.
            Assert.Equal(1, animator.GetInteger("combo"));
        }
    }

    [Fact]
    public void TheFrameAdvancesItWhileEnabledRaisingEventsInItsUpdateAndDisableStopsAndResumes()
    {
        var (engine, animator, probe) = Make();
        using (engine)
        {
            // Clip events reach every component on the object that has the method, so this one
            // gets Ping along with the probe.
            probe.SceneObject.AddComponent<StampOnPing>();
            engine.Step(0.25f);
            engine.Step(0.25f);
            Assert.Equal(0.5f, probe.level, 4);
            animator.Enabled = false;
            // A frame passes while the animator is off: level and state time must stay at 0.5, but
            // the frame counter moves on, which is why the event below lands in frame 5 and not 4.
            engine.Step(0.25f);
            Assert.Equal(0.5f, probe.level, 4);
            Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
            animator.Enabled = true;
            engine.Step(0.25f);
            engine.Step(0.25f);
            // Resumed where it stopped: the end of the pass is reached in the fifth frame, its event raised inside that frame.
            Assert.Equal(["Stamp@5"], AnimProbe.Journal.Where(j => j.StartsWith("Stamp")));
            // Exactly at the end of a pass a loop still shows its last value, 1, and not the 0
            // that begins the next pass.
            Assert.Equal(1f, probe.level, 4);
        }
    }

    [Fact]
    public void UnscaledUpdateModeRunsWhileTimeStandsStill()
    {
        var (engine, animator, probe) = Make();
        using (engine)
        {
            // With a time scale of 0 a 0.25 s step has a scaled length of 0, so the first step
            // leaves the level alone and only the unscaled mode sees the real length.
            Time.TimeScale = 0f;
            engine.Step(0.25f);
            Assert.Equal(0f, probe.level, 4);
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            engine.Step(0.25f);
            Assert.Equal(0.25f, probe.level, 4);
            // These two settings are only checked to keep the value they are given; nothing here
            // tests an effect on playback.
            animator.ApplyRootMotion = true;
            animator.CullingMode = AnimatorCullingMode.CullCompletely;
            Assert.Equal((true, AnimatorCullingMode.CullCompletely), (animator.ApplyRootMotion, animator.CullingMode));
        }
    }

    [Fact]
    public void EndEventOfALoopingStateFiresOncePerLoopAcrossALongStep()
    {
        var (engine, animator, _) = Make();
        using (engine)
        {
            // Idle loops every second with its event at the end. The updates stop at 1, 3.5 and 4
            // s, so the ends at 1, 2, 3 and 4 give four calls. Stopping exactly on an end must
            // count it once, not again when the next step starts there.
            animator.Update(1f);
            animator.Update(2.5f);
            animator.Update(0.5f);
            Assert.Equal(4, AnimProbe.Journal.Count(j => j == "Mob.Ping"));
        }
    }

    /// <summary>
    /// A row holds the single transition put into the controller, which is why the paths read
    /// transitions[0], and a part of the message expected for it. The first row also checks that
    /// the message starts from the file's name.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { """{ "from": "Idle", "to": "Nowhere", "exitTime": 1 }""", "anim/mob.json: layers[0].transitions[0].to: there is no state 'Nowhere'" },
        { """{ "from": "Idle", "to": "Hit" }""", "layers[0].transitions[0]: a transition needs a condition or an exit time" },
        { """{ "from": "Idle", "to": "Hit", "conditions": [ { "parameter": "speed", "mode": "if" } ] }""", "conditions[0].mode: 'If' cannot test the float parameter 'speed'" },
        { """{ "from": "Idle", "to": "Hit", "conditions": [ { "parameter": "ghost", "mode": "if" } ] }""", "conditions[0].parameter: there is no parameter 'ghost'" },
        { """{ "from": "Idle", "to": "Hit", "exitTime": "late" }""", "transitions[0].exitTime: expects a number" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void BadControllerFilesNameTheFileAndTheField(string transition, string expected)
    {
        using var engine = new TestEngine();
        AnimationFiles.Ready();
        // The faults are reported while the file is parsed, before any animator uses the
        // controller.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(Controller(transition), "anim/mob.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ControllersLoadFromResourcesWithClipsNamedByResource()
    {
        using var engine = new TestEngine();
        AnimationFiles.Ready();
        // Neither clip name nor default state is written in these files: the clip takes the name
        // glow from its resource, and the animator starts in the layer's only state.
        engine.WriteResource("anim/glow.json", $$"""{ "format": "clip", "version": 1, "wrapMode": "Loop", "curves": [ { "component": "{{P}}", "member": "level", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 1 } ] } ] }""");
        engine.WriteResource("anim/fx.json", """{ "format": "controller", "version": 1, "layers": [ { "name": "Base", "states": [ { "name": "Glow", "clip": "anim/glow" } ] } ] }""");
        engine.WriteResource("anim/fx2.json", """{ "format": "controller", "version": 1, "layers": [ { "name": "Base", "states": [ { "name": "Glow", "clip": "anim/none" } ] } ] }""");
        var controller = Resources.Load<AnimatorController>("anim/fx")!;
        Assert.Equal("glow", controller.Layers[0].States[0].Clip!.Name);
        // The missing clip is found when the controller loads, and the message gives the path to
        // the field inside the file.
        var e = Assert.Throws<FormatException>(() => Resources.Load<AnimatorController>("anim/fx2"));
        Assert.Contains("fx2.json: layers[0].states[0].clip: there is no clip 'anim/none'", e.Message);

        var obj = new SceneObject("Fx");
        var probe = obj.AddComponent<AnimProbe>();
        obj.AddComponent<Animator>().Controller = controller;
        engine.Step(0.5f);
        // The curve rises from 0 to 1 over 2 s, so a step of 0.5 s gives 0.25.
        Assert.Equal(0.25f, probe.level, 4);
    }

    [Fact]
    public void ACompletionEventThatDisablesThePlayerStopsItUntilItIsPlayedAgain()
    {
        var (engine, animator, probe) = Make();
        using (engine)
        {
            probe.SceneObject.AddComponent<DisableOnHit>();
            // As an effect helper does: play, advance by 0 so the state is current, look for its completion event.
            animator.Enabled = true;
            animator.Play("Hit");
            animator.Update(0f);
            Assert.Contains(animator.GetCurrentAnimatorClipInfo(0), c => c.Clip.HasEvent("Hit"));
            // Forty steps of 0.05 s make 2 s, far beyond Hit's 0.5 s. An animator that kept
            // running would have moved on to Idle by then.
            for (int i = 0; i < 40; i++) engine.Step(0.05f);
            Assert.False(animator.Enabled);
            Assert.Equal(1, AnimProbe.Journal.Count(j => j == "Mob.Hit(2)"));
            // Held where the event left it: Hit's end, not yet handed to Idle.
            Assert.Equal("Hit", State(animator));
            // Hit's curve has the single value 5; a first bit of Idle would have overwritten it
            // with a value from 0 to 1.
            Assert.Equal(5f, probe.level);

            animator.Enabled = true;
            // Enabling alone would resume at Hit's end, so Play starts the state over and its
            // event is raised a second time.
            animator.Play("Hit");
            for (int i = 0; i < 40; i++) engine.Step(0.05f);
            Assert.Equal(2, AnimProbe.Journal.Count(j => j == "Mob.Hit(2)"));
        }
    }

    public sealed class DisableOnHit : Behaviour
    {
        /// <summary>
        /// Called by the clip event through its name while the animator is in the middle of its
        /// update. It needs an Animator on the same object; the int it receives is not used.
        /// </summary>
        public void Hit(int value) => GetComponent<Animator>()!.Enabled = false;
    }

    public sealed class StampOnPing : Behaviour
    {
        /// <summary>
        /// Passes the event on to the probe on the same object, which must exist, so that the frame
        /// number lands in the shared journal.
        /// </summary>
        public void Ping() => GetComponent<AnimProbe>()!.Stamp();
    }
}
