/*
 * Tests FrameAnimationByShaderAndAtlasAction and the AnimationInfo sheets it plays. Sheet builds
 * an asset with its own material, and Player attaches a list of them to an object that is
 * activated last. The tests step the host by chosen times and compare the frame, the raised
 * events, the material or the mesh. The expected frame follows from the total running time divided
 * by the sheet's rate, wrapped when looping and held at the last frame when not.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using SpineToFrameAnimation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The per-action sheet player and its sheet asset headless: frames from the running time, events, the quad and the rectangles.</summary>
[Collection("Engine")]
public sealed class SheetPlayerTests
{
    /// <summary>
    /// Columns are the whole number of frames that fit the width: 512 / 128 = 4, so frame 5 is
    /// column 1 of row 1, at x 128/512 and y 128/256. With no columns the row stays 0 and x grows
    /// with the index: 2 * 128/100 = 2.56.
    /// </summary>
    public static TheoryData<int, int, int, int, int, Vector4> Rectangles => new()
    {
        // sheet, frame size, frame index: its rectangle in texture coordinates
        { 512, 128, 5, 4, 4, new Vector4(0.25f, 0.5f, 0.25f, 0.5f) },
        { 512, 128, 0, 4, 4, new Vector4(0f, 0f, 0.25f, 0.5f) },
        { 512, 128, 7, 4, 4, new Vector4(0.75f, 0.5f, 0.25f, 0.5f) },
        { 100, 128, 2, 0, 0, new Vector4(2.56f, 0f, 1.28f, 0.5f) },   // a frame wider than the sheet: no columns
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Frame_rectangles_run_left_to_right_from_the_bottom(int sheetWidth, int frame, int index, int columns, int _, Vector4 expected)
    {
        using var engine = new TestEngine();
        var info = SettingsAsset.Create<AnimationInfo>();
        info.frameSize = new Vector2Int(frame, frame);
        info.texSize = new Vector2Int(sheetWidth, 256);
        Assert.Equal(columns, info.colum);
        var rect = info.FrameUV(index);
        Assert.Equal(expected.X, rect.X, 4);
        Assert.Equal(expected.Y, rect.Y, 4);
        Assert.Equal(expected.Z, rect.Z, 4);
        Assert.Equal(expected.W, rect.W, 4);
        // Asking again for the same index must give exactly the same rectangle.
        Assert.Equal(rect, info.FrameUV(index));
    }

    /// <summary>
    /// Frames are the running total over 0.1 s. Not looping, 0.65 s would be frame 6 but stays at
    /// 4. Looping, 1.05 s is step 10, and 10 mod 8 = 2. In the last row the total reaches 0.94 s,
    /// step 9, which enters frame 3 of 6 a second time and so raises its event again.
    /// </summary>
    public static TheoryData<string, bool, int, float[], int[], string> Runs => new()
    {
        // why, loop, frames, updates (s), frame after each, events (rate 0.1, frame 3 registered)
        { "not looping: 0.35 s shows 3, 0.45 s holds 4 and completes once", false, 5, [0.35f, 0.1f, 0.2f], [3, 4, 4], "F3C4" },
        { "looping 8 frames: 1.05 s shows 2", true, 8, [1.05f], [2], "" },
        { "frame 3 raises once per entry, not per update shown", true, 6, [0.3f, 0.02f, 0.02f, 0.1f, 0.5f], [3, 3, 3, 4, 3], "F3F3" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Frames_follow_the_running_time(string why, bool loop, int count, float[] updates, int[] shown, string events)
    {
        using var engine = new TestEngine();
        var player = Player(engine, [Sheet("walk", count)]);
        player.loop = loop;
        player.needExtEvent = EventType.Frame | EventType.Complete;
        // The argument's type decides what is registered: an int is a frame index, a float a time
        // in seconds.
        player.RegEvent(3);
        var seen = new System.Text.StringBuilder();
        player.OnEvent = (type, frame, _) => seen.Append(type == EventType.Frame ? 'F' : 'C').Append(frame);
        for (int i = 0; i < updates.Length; i++)
        {
            engine.Host.Step(updates[i]);
            Assert.True(shown[i] == player.currentFrameIndex, $"{why}: update {i} shows {player.currentFrameIndex}, expected {shown[i]}");
        }
        Assert.True(events == seen.ToString(), $"{why}: events '{seen}', expected '{events}'");
    }

    [Fact]
    public void A_registered_time_in_an_update_that_keeps_the_frame_is_still_raised_once()
    {
        using var engine = new TestEngine();
        var player = Player(engine, [Sheet("walk", 8)]);
        player.needExtEvent = EventType.Time;
        player.RegEvent(0.125f);
        player.RegEvent(0f);
        var times = new List<float>();
        player.OnEvent = (_, _, time) => times.Add(time);
        // Steps of 1/16 s are exact in binary, so the second update ends precisely on 0.125. The
        // event carries the running time of the update, hence 0.0625 for the time registered as 0.
        for (int i = 0; i < 8; i++) engine.Host.Step(0.0625f);
        // 0 in the first update; 0.125 exactly where the 2nd update ends, raised there and not again in the 3rd.
        Assert.Equal([0.0625f, 0.125f], times);
    }

    [Fact]
    public void A_negative_speed_runs_back_to_time_zero_and_holds_frame_zero()
    {
        using var engine = new TestEngine();
        var player = Player(engine, [Sheet("walk", 8)]);
        engine.Host.Step(0.55f);
        Assert.Equal(5, player.currentFrameIndex);
        // The total runs back from 0.55 s to 0.25 s, which is frame 2. A further 0.6 s would take
        // it below zero, where it is held at frame 0.
        player.speed = -1f;
        engine.Host.Step(0.3f);
        Assert.Equal(2, player.currentFrameIndex);
        engine.Host.Step(0.6f);
        Assert.Equal(0, player.currentFrameIndex);
    }

    [Fact]
    public void The_setter_selects_the_last_sheet_of_a_name_and_enabling_the_first()
    {
        using var engine = new TestEngine();
        var first = Sheet("attack", 4);
        var second = Sheet("attack", 6);
        // Two sheets share the name, and their separate materials tell which was chosen: enabling
        // takes the first match, a later assignment the last.
        var player = Player(engine, [Sheet("idle", 2), first, second], "attack");
        Assert.Same(first.mat, player.meshRenderer.SharedMaterial);
        player.animationName = "attack";
        engine.Host.Step(0.01f);
        Assert.Same(second.mat, player.meshRenderer.SharedMaterial);
        player.animationName = "no such";
        // An unknown name falls back to the first sheet and takes its name, with a warning in the
        // log.
        Assert.Equal("idle", player.animationName);
        Assert.Contains(engine.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == "Array index out of bounds");
    }

    [Fact]
    public void The_quad_takes_the_frame_size_at_the_pivot_and_the_rectangle_in_channel_three()
    {
        using var engine = new TestEngine();
        var sheet = Sheet("walk", 8, frameSize: new Vector2Int(200, 100), center: new Vector2(0.5f, 0f));
        var player = Player(engine, [sheet]);
        engine.Host.Step(0.25f);
        var mesh = player.meshFilter.SharedMesh!;
        Assert.Same(player.mesh, mesh);
        // 200 by 100 pixels become 2 by 1 units, 100 pixels to a unit, and the centre (0.5, 0)
        // puts the origin in the middle of the bottom edge.
        Assert.Equal([new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0)], mesh.Vertices);
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.GetTriangles());
        // All four vertices carry the same rectangle of frame 2 (0.25 s at 0.1 s a frame); the
        // lookup below scales the quad's coordinate into it: 0.25 + 0.5 * 0.5 = 0.5.
        Assert.All(mesh.GetUVs(3), uv => Assert.Equal(sheet.FrameUV(2), uv));
        Assert.Equal(new Vector2(0.5f, 0.5f), FrameAnimationShaders.SheetTexCoord(new Vector4(0.25f, 0f, 0.5f, 1f), new Vector2(0.5f, 0.5f)));
    }

    internal static AnimationInfo Sheet(string name, int count, Vector2Int? frameSize = null, Vector2? center = null)
    {
        var info = SettingsAsset.Create<AnimationInfo>();
        info.Name = name;
        info.aniName = name;
        info.frameCount = count;
        info.frameSize = frameSize ?? new Vector2Int(64, 64);
        info.texSize = new Vector2Int(512, 512);
        info.rate = 0.1f;
        info.center = center ?? new Vector2(0.5f, 0f);
        // Each sheet gets a new material, so a test can recognise the selected sheet by reference.
        info.mat = new Material(FrameAnimationShaders.AtlasAction, name);
        return info;
    }

    private static FrameAnimationByShaderAndAtlasAction Player(TestEngine engine, List<AnimationInfo> sheets, string name = "walk")
    {
        var obj = new SceneObject("sheet player");
        // Sheets and name are set while the object is inactive; activating it then selects the
        // sheet. The engine parameter takes no part in this but makes callers create one first.
        obj.SetActive(false);
        var player = obj.AddComponent<FrameAnimationByShaderAndAtlasAction>();
        player.animations = sheets;
        player.animationName = name;
        obj.SetActive(true);
        GC.KeepAlive(engine);
        return player;
    }
}
