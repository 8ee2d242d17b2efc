using System.Globalization;
using Engine.Animation;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public sealed class ClipEventTests
{
    private static (TestEngine engine, ClipPlayer player, AnimProbe probe) Player(Func<AnimationClip> makeClip)
    {
        var engine = new TestEngine();
        var clip = makeClip();
        AnimProbe.Journal.Clear();
        var obj = new SceneObject("Hero");
        var probe = obj.AddComponent<AnimProbe>();
        var player = obj.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(clip);
        return (engine, player, probe);
    }

    public static TheoryData<WrapMode, float, string, string> Cases => new()
    {
        // wrap, event time (clip length 1 s), steps ("size x count"), calls so far after each step.
        { WrapMode.Loop, 1f, "0.25x8", "0,0,0,1,1,1,1,2" },
        // At 0 the event opens every pass: the first step includes the start, and each boundary starts a pass.
        { WrapMode.Loop, 0f, "0.25x8", "1,1,1,2,2,2,2,3" },
        { WrapMode.Loop, 0.5f, "0.5x4", "1,1,2,2" },
        // One step over several loops calls once per loop passed.
        { WrapMode.Loop, 1f, "3.5x1", "3" },
        { WrapMode.Loop, 0.5f, "2x1", "2" },
        { WrapMode.Loop, 0f, "3x1", "4" },
        // Steps that do not add up to the boundary exactly (0.1 as a float is a little more than 0.1).
        { WrapMode.Loop, 1f, "0.1x20", "0,0,0,0,0,0,0,0,0,1,1,1,1,1,1,1,1,1,1,2" },
        { WrapMode.Once, 1f, "0.5x3", "0,1,1" },
        { WrapMode.Once, 1f, "5x1", "1" },
        { WrapMode.ClampForever, 1f, "0.6x3", "0,1,1" },
        // Ping-pong turns at the end: passed once per turn; an inner event twice per round trip.
        { WrapMode.PingPong, 1f, "0.5x8", "0,1,1,1,1,2,2,2" },
        { WrapMode.PingPong, 0.25f, "2x1", "2" },
        { WrapMode.PingPong, 0.25f, "0.5x4", "1,1,1,2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EventsFireOncePerPassAtBoundariesAndOverLongSteps(WrapMode wrap, float eventTime, string steps, string expected)
    {
        var (engine, player, _) = Player(() => AnimationFiles.Clip(wrap.ToString(), 1f, (eventTime, "Ping")));
        using (engine)
        {
            string[] parts = steps.Split('x');
            float size = float.Parse(parts[0], CultureInfo.InvariantCulture);
            int count = int.Parse(parts[1], CultureInfo.InvariantCulture);
            Assert.True(player.Play("c"));
            var seen = new List<int>();
            for (int i = 0; i < count; i++)
            {
                player.Update(size);
                seen.Add(AnimProbe.Journal.Count(j => j == "Hero.Ping"));
            }
            Assert.Equal(expected, string.Join(",", seen));
        }
    }

    [Fact]
    public void EventsCallTheirMethodWithTheirArgumentInTimeOrder()
    {
        AnimationFiles.Ready();
        var (engine, player, _) = Player(() => AnimationClip.FromJson("""
            { "format": "clip", "version": 1, "length": 1,
              "events": [ { "time": 0.5, "function": "Say", "string": "hi" },
                          { "time": 0.2, "function": "Hit", "int": 3 },
                          { "time": 0.5, "function": "Scale", "float": 1.5 },
                          { "time": 0.9, "function": "Ping" } ] }
            """, "anim/args.json"));
        using (engine)
        {
            player.Play("args");
            player.Update(1f);
            Assert.Equal(["Hero.Hit(3)", "Hero.Say(hi)", "Hero.Scale(1.5)", "Hero.Ping"], AnimProbe.Journal.Where(j => !j.Contains("applied")));
        }
    }

    [Fact]
    public void AnEventNamingAMissingMethodLogsOnceAndTheClipGoesOn()
    {
        var (engine, player, probe) = Player(() => AnimationFiles.Clip("Loop", 1f, (0.25f, "Vanished"), (0.5f, "Ping"), (0.75f, "Throw")));
        using (engine)
        {
            player.Play("c");
            for (int i = 0; i < 12; i++) player.Update(0.25f);
            Assert.True(player.IsPlaying);
            Assert.Equal(3, AnimProbe.Journal.Count(j => j == "Hero.Ping"));
            Assert.Equal(1, engine.Log.Messages(LogLevel.Warning).Count(m => m.Contains("'Vanished'")));
            Assert.Contains(engine.Log.Messages(LogLevel.Warning), m => m.Contains("clip 'c'") && m.Contains("no component on 'Hero' has a method 'Vanished'"));
            // A handler that throws is logged each time and stops nothing either.
            Assert.Equal(3, engine.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("event 'Throw'")));
            Assert.Equal(1f, probe.level, 4);
        }
    }

    [Fact]
    public void BackwardsALoopStartsAtItsEndAndPassesEachEventOncePerPass()
    {
        var (engine, player, probe) = Player(() => AnimationFiles.Clip("Loop", 1f, (0.25f, "Ping"), (1f, "Hit")));
        using (engine)
        {
            player["c"]!.Speed = -1f;
            player.Play("c");
            Assert.Equal(1f, probe.level);
            var pings = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                player.Update(0.5f);
                pings.Add(AnimProbe.Journal.Count(j => j == "Hero.Ping"));
            }
            Assert.Equal([0, 1, 1, 2], pings);
            // The end opens each backward pass: at the start, then once at the boundary.
            Assert.Equal(2, AnimProbe.Journal.Count(j => j == "Hero.Hit(7)"));
            // Two passes back: the second has just reached the clip's start.
            Assert.Equal(0f, probe.level, 4);
        }
    }

    [Fact]
    public void AnEventThatStopsThePlayerEndsTheStep()
    {
        var (engine, player, _) = Player(() => AnimationFiles.Clip("Loop", 1f, (0.5f, "Ping")));
        using (engine)
        {
            player.Play("c");
            player.Update(0.25f);
            var stopper = player.SceneObject.AddComponent<StopOnPing>();
            player.Update(3f);
            // The first Ping stopped it; the passes after it in the same step never ran.
            Assert.Equal(1, AnimProbe.Journal.Count(j => j == "Hero.Ping"));
            Assert.False(player.IsPlaying);
            Assert.NotNull(stopper);
        }
    }

    public sealed class StopOnPing : Behaviour
    {
        public void Ping() => GetComponent<ClipPlayer>()!.Stop();
    }
}
