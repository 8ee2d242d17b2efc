/*
 * Checks how a JSON animation clip finds the fields, transforms, active flags and material
 * properties it names, and what happens when it cannot. Curve writes the JSON of one two-key
 * curve, Clip joins such curves into a clip and parses it, and PlayerOn starts that clip on an
 * object. The tests then step the player by hand and compare the written values with the keys
 * interpolated at that time. Other tests give malformed text straight to the parser, or load clips
 * through the resources folder and a template. Where warnings are checked, the TestEngine is
 * created before the clip, since parsing already logs some of them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The animation tests need that because
/// they share static state such as AnimProbe.Journal.
/// </summary>
[Collection("Engine")]
public sealed class ClipBindingTests
{
    private const string P = AnimationFiles.Probe;

    /// <summary>
    /// The keys sit at 0 s and 1 s, so a linear curve gives v0 + (v1 - v0) * t: from 0 to 0.5, read
    /// at 0.25, it gives 0.125. The tangent is set on the two sides that face each other, out of
    /// the first key and into the second. The strings are pasted in unescaped, so they must not
    /// hold quotes or backslashes.
    /// </summary>
    private static string Curve(string path, string component, string member, float v0, float v1, string tangent = "linear")
        => $$"""{ "path": "{{path}}", "component": "{{component}}", "member": "{{member}}", "keys": [ { "time": 0, "value": {{v0}}, "out": "{{tangent}}" }, { "time": 1, "value": {{v1}}, "in": "{{tangent}}" } ] }""";

    /// <summary>
    /// The name c is the one PlayerOn plays, and anim/c.json is the source that parse warnings
    /// quote. No length is written, so the clip lasts until its last key, at 1 s.
    /// </summary>
    private static AnimationClip Clip(params string[] curves)
    {
        AnimationFiles.Ready();
        return AnimationClip.FromJson($$"""{ "format": "clip", "version": 1, "name": "c", "curves": [ {{string.Join(",", curves)}} ] }""", "anim/c.json");
    }

    /// <summary>
    /// Works only with clips named c, as Clip makes them. Automatic play is turned off so that the
    /// explicit Play is the one start, and the time after it is the sum of the Update calls.
    /// </summary>
    private static ClipPlayer PlayerOn(SceneObject obj, AnimationClip clip)
    {
        var player = obj.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(clip);
        player.Play("c");
        return player;
    }

    [Fact]
    public void ClipDrivesFieldsOfEachKindTransformsAndActiveFlags()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform);
        var fx = new SceneObject("Fx");
        fx.Transform.SetParent(body.Transform);
        var probe = body.AddComponent<AnimProbe>();
        // Paths are relative to the object that holds the player: an empty path is Root itself,
        // and Body/Fx walks down by object name. The two flag curves use constant tangents, so
        // they hold 1 until the key at 1 s instead of sliding towards 0.
        var clip = Clip(
            Curve("Body", P, "level", 0, 2),
            Curve("Body", P, "count", 0, 10),
            Curve("Body", P, "flag", 0, 1),
            Curve("Body", P, "tint.a", 1, 0),
            Curve("Body", P, "tint.g", 0, 0.5f),
            Curve("Body", P, "_offset.y", 0, 4),
            Curve("", "Engine.Transform", "localPosition.x", 0, 10),
            Curve("", "Engine.Transform", "localScale.y", 1, 3),
            Curve("Body", "Engine.Transform", "localEulerAngles.z", 0, 90),
            Curve("Body/Fx", "Engine.SceneObject", "active", 1, 0, "constant"),
            Curve("Body", "Engine.Tests.Animation.AnimProbe", "enabled", 1, 0, "constant"));
        var player = PlayerOn(root, clip);
        // A quarter of the way through, each linear curve has covered a quarter of its range:
        // level 0 to 2 gives 0.5, and the angle 0 to 90 gives 22.5.
        player.Update(0.25f);
        Assert.Equal(0.5f, probe.level, 5);
        Assert.Equal(3, probe.count); // 2.5 rounds away from zero
        // A bool takes its value from a number: 0.25 reads as false here, and 1 reads as true at
        // the end of the clip.
        Assert.False(probe.flag);
        // Only g and a have curves. Red and blue must keep the value the probe already had, so a
        // part is written into the existing colour and does not replace the whole.
        Assert.Equal(new Color(1, 0.125f, 1, 0.75f), probe.tint);
        Assert.Equal(new Vector3(0, 1, 0), probe.Offset);
        Assert.Equal(new Vector3(2.5f, 0, 0), root.Transform.LocalPosition);
        Assert.Equal(1.5f, root.Transform.LocalScale.Y, 5);
        Assert.Equal(22.5f, body.Transform.LocalRotationZ, 3);
        Assert.True(fx.ActiveSelf);
        Assert.True(probe.Enabled);

        // This brings the time to exactly 1 s. The final key values must be written before the
        // player stops, or the constant curves would never show their 0.
        player.Update(0.75f);
        Assert.Equal((2f, 10, true), (probe.level, probe.count, probe.flag));
        Assert.Equal(0f, probe.tint.A);
        Assert.Equal(90f, body.Transform.LocalRotationZ, 3);
        Assert.False(fx.ActiveSelf);
        // The player sits on Root, so switching off Fx and the probe below it does not cut the
        // step short.
        Assert.False(probe.Enabled);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void MaterialCurvesReachTheRendererPropertiesEvenWhenItIsDisabled()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("Mesh");
        var renderer = obj.AddComponent<FakePropertyRenderer>();
        renderer.Enabled = false;
        // Gives the property a starting value, because the clip animates only its alpha; red,
        // green and blue must come through unchanged.
        renderer.Values["_Color"] = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        // After the material prefix comes the property name and, optionally, one part of it. With
        // a part the value lands in a vector (_Color.a, _Offset.y); without one it is a plain
        // float (_Glow).
        var clip = Clip(
            Curve("", "Engine.Tests.Animation.FakePropertyRenderer", "material._Color.a", 1, 0),
            Curve("", "Engine.Tests.Animation.FakePropertyRenderer", "material._Glow", 0, 4),
            Curve("", "Engine.Tests.Animation.FakePropertyRenderer", "material._Offset.y", 0, 1));
        var player = PlayerOn(obj, clip);
        player.Update(0.5f);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.5f), renderer.Values["_Color"]);
        Assert.Equal(2f, renderer.Floats["_Glow"]);
        // Nothing was stored for _Offset before, so the parts without a curve come out as 0.
        Assert.Equal(new Vector4(0, 0.5f, 0, 0), renderer.Values["_Offset"]);
        // Writing material values must not switch the renderer on as a side effect.
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void AfterAnimationCallbackRunsOncePerComponentAfterAllItsValuesInCurveOrder()
    {
        using var engine = new TestEngine();
        AnimProbe.Journal.Clear();
        var obj = new SceneObject("Hero");
        obj.AddComponent<AnimProbe>();
        obj.AddComponent<AnimProbeB>();
        // Two curves drive the same probe on purpose: a callback per curve would journal Hero
        // twice, the first time before count was written. The order of callbacks follows the first
        // curve of each component, so B comes before Hero although it was added later.
        var clip = Clip(
            Curve("", "Engine.Tests.Animation.AnimProbeB", "level", 0, 1),
            Curve("", P, "level", 0, 2),
            Curve("", P, "count", 0, 4),
            Curve("", "Engine.Transform", "localPosition.x", 0, 1));
        var player = PlayerOn(obj, clip);
        // Play itself already writes values, so entries from the setup and the start are dropped
        // and only the Update below is counted.
        AnimProbe.Journal.Clear();
        player.Update(0.5f);
        // B's curve comes first in the clip; the probe sees both of its new values in its one call.
        Assert.Equal(["B.applied level=0.5", "Hero.applied level=1 count=2"], AnimProbe.Journal);
    }

    [Fact]
    public void UIGraphicsRebuildAfterAClipWritesTheirColour()
    {
        using var ui = new UI.UIFixture();
        var obj = new SceneObject("Icon", typeof(Engine.UI.RectTransform));
        obj.Transform.SetParent(ui.Canvas.Transform);
        var image = obj.AddComponent<Engine.UI.Image>();
        // The canvas has to run a frame before it has batches to read; this gives the vertex
        // colour of the untouched image.
        ui.Host.Step();
        var before = ui.Canvas.Batches[0].Vertices[0].Color;
        var clip = Clip(Curve("", "Engine.UI.Image", "_color.r", 1, 0));
        var player = PlayerOn(obj, clip);
        player.Enabled = false; // stepped by hand only
        player.Update(0.5f);
        Assert.Equal(0.5f, image.Color.R, 5);
        // Vertices are rebuilt during a host frame, so the animated colour can only be read after
        // another step.
        ui.Host.Step();
        var animated = ui.Canvas.Batches[0].Vertices[0].Color;
        // The same colour through the setter gives the same vertices: the callback marked the graphic for rebuild.
        image.Color = Color.White;
        ui.Host.Step();
        Assert.Equal(before, ui.Canvas.Batches[0].Vertices[0].Color);
        image.Color = new Color(0.5f, 1, 1, 1);
        ui.Host.Step();
        Assert.Equal(ui.Canvas.Batches[0].Vertices[0].Color, animated);
        // Guards the comparison above, which would also hold if vertex colours ignored the image
        // colour altogether.
        Assert.NotEqual(before, animated);
    }

    [Fact]
    public void ARectangleRecomputesAfterAClipMovesIt()
    {
        using var ui = new UI.UIFixture();
        var obj = new SceneObject("Badge", typeof(Engine.UI.RectTransform));
        var rt = (Engine.UI.RectTransform)obj.Transform;
        rt.SetParent(ui.Canvas.Transform, false);
        rt.SizeDelta = new Vector2(50, 20);
        // The curves write the private backing fields, not the property setters, so whatever a
        // setter would recompute has to be triggered by the animation. Halfway, x is 50 and the
        // height is 20 + 40 / 2 = 40.
        var player = PlayerOn(obj, Clip(Curve("", "Engine.UI.RectTransform", "_anchoredPosition.x", 0, 100), Curve("", "Engine.UI.RectTransform", "_sizeDelta.y", 20, 60)));
        player.Enabled = false;
        player.Update(0.5f);
        Assert.Equal(new Vector2(50, 0), rt.AnchoredPosition);
        Assert.Equal(new Vector2(50, 40), rt.Rect.Size);
        // The local position is derived from the anchored position. No canvas frame runs in
        // between, so a stale layout would show here as the old x.
        Assert.Equal(50f, rt.LocalPosition.X, 4);
    }

    [Fact]
    public void BindingsToMissingObjectsComponentsOrMembersAreReportedOnceAndSkipped()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("Hero");
        var probe = obj.AddComponent<AnimProbe>();
        // Seven curves go in. The first three fail while the clip is read (unknown field, a string
        // field, unknown type) and are dropped; the other four can only be checked against a real
        // object, when the clip is bound.
        var clip = Clip(
            Curve("", P, "nothing", 0, 1),
            Curve("", P, "label", 0, 1),
            Curve("", "Game.Gone", "level", 0, 1),
            Curve("Arm", P, "level", 0, 1),
            Curve("Arm", P, "count", 0, 1),
            Curve("", "Engine.Tests.Animation.AnimProbeB", "level", 0, 1),
            Curve("", P, "level", 0, 1));
        // Unknown members and types are found as the clip is read.
        Assert.Equal(4, clip.Curves.Count);
        // Copied to an array so that its length marks where the parse warnings end and the binding
        // warnings begin.
        var warnings = engine.Log.Messages(LogLevel.Warning).ToArray();
        Assert.Contains(warnings, m => m.Contains("anim/c.json: curves[0]") && m.Contains("no saved field 'nothing'"));
        Assert.Contains(warnings, m => m.Contains("curves[1]") && m.Contains("'label'") && m.Contains("String"));
        Assert.Contains(warnings, m => m.Contains("curves[2]") && m.Contains("no component type 'Game.Gone'"));

        var player = PlayerOn(obj, clip);
        // Five steps of 0.1 s give the last curve its value of 0.5, which shows that the failed
        // bindings before it do not stop it.
        for (int i = 0; i < 5; i++) player.Update(0.1f);
        Assert.Equal(0.5f, probe.level, 4);
        var bindWarnings = engine.Log.Messages(LogLevel.Warning).Skip(warnings.Length).ToArray();
        // Two curves name the missing Arm but share one warning; the missing AnimProbeB gives the
        // other. Repeated steps must not add more.
        Assert.Equal(2, bindWarnings.Length);
        Assert.Contains(bindWarnings, m => m.Contains("no object 'Arm' under 'Hero'"));
        Assert.Contains(bindWarnings, m => m.Contains("has no Engine.Tests.Animation.AnimProbeB"));
    }

    /// <summary>
    /// Each row pairs a file's text with a piece of the expected message, which has the form file,
    /// JSON path, problem. The misspelt lenght must stay: it is the unknown member that has to be
    /// refused instead of ignored.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "format": "clip", "version": 1, "curves": [ { "component": "X", "member": "a", "keys": [ { "time": "soon", "value": 1 } ] } ] }""", "anim/bad.json: curves[0].keys[0].time: expects a number, found string" },
        { """{ "format": "clip", "version": 1, "curves": [ { "component": "X", "member": "a", "keys": [ { "time": 1, "value": 1 }, { "time": 0.5, "value": 2 } ] } ] }""", "curves[0].keys[1].time: key times must increase" },
        { """{ "format": "clip", "version": 1, "curves": [ { "component": "X", "keys": [] } ] }""", "curves[0].member: is required" },
        { """{ "format": "clip", "version": 1, "curves": [ { "component": "X", "member": "a", "keys": [ { "time": 0, "value": 1, "in": "wobbly" } ] } ] }""", "curves[0].keys[0].in: expects \"linear\", \"constant\", \"smooth\" or a slope" },
        { """{ "format": "clip", "version": 1, "events": [ { "time": 0.5 } ] }""", "events[0].function: is required" },
        { """{ "format": "clip", "version": 1, "events": [ { "time": 0.5, "function": "F", "int": 1.5 } ] }""", "events[0].int: expects a whole number" },
        { """{ "format": "clip", "version": 1, "wrapMode": "Sometimes" }""", "wrapMode: 'Sometimes' is not one of Once, Loop, PingPong, ClampForever" },
        { """{ "format": "clip", "version": 1, "lenght": 2 }""", "anim/bad.json: lenght: unknown member" },
        { """{ "format": "template", "version": 1 }""", "format: expects \"clip\"" },
        { """{ "format": "clip", "version": 2 }""", "version: version 2 is not known" },
        { """{ "format": "clip", "version": 1, """, "anim/bad.json: not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadClipFilesAreFormatErrorsNamingTheFileAndTheField(string json, string expected)
    {
        using var engine = new TestEngine();
        var e = Assert.Throws<FormatException>(() => AnimationClip.FromJson(json, "anim/bad.json"));
        // The check is for a contained piece, so only the rows that start with anim/bad.json also
        // pin the file name.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ClipsLoadFromTheResourcesFolderAndAsTemplateFields()
    {
        using var engine = new TestEngine();
        AnimationFiles.Ready();
        // The file gives neither name nor length, so the clip is called pulse after its file and
        // lasts 1 s, up to its last key.
        engine.WriteResource("anim/pulse.json", $$"""{ "format": "clip", "version": 1, "wrapMode": "Loop", "curves": [ {{Curve("", P, "level", 0, 1)}} ] }""");
        engine.WriteResource("anim/broken.json", """{ "format": "clip", "version": 1, "length": -1 }""");
        var clip = Resources.Load<AnimationClip>("anim/pulse");
        Assert.NotNull(clip);
        Assert.Equal(("pulse", 1f, true), (clip!.Name, clip.Length, clip.IsLooping));
        Assert.Same(clip, Resources.Load<AnimationClip>("anim/pulse"));
        var e = Assert.Throws<FormatException>(() => Resources.Load<AnimationClip>("anim/broken"));
        Assert.Contains("broken.json: length: must not be negative", e.Message);

        // The _clip field refers to the clip by its resource path without extension, just as
        // Resources.Load takes it.
        engine.WriteResource("templates/pulsing.json", $$"""
            { "format": "template", "version": 1, "root": { "name": "Pulse", "components": [
                { "type": "{{P}}" },
                { "type": "Engine.Animation.ClipPlayer", "fields": { "_clip": { "asset": "anim/pulse" } } } ] } }
            """);
        // Nothing calls Play on the copy; the player has to start its _clip by itself once the
        // engine steps.
        var copy = Template.Load("templates/pulsing")!.Instantiate();
        engine.Step(0.25f);
        engine.Step(0.25f);
        Assert.True(copy.GetComponent<ClipPlayer>()!.IsPlayingClip("pulse"));
        // The level equals the time within the clip. The range takes in both 0.25 and 0.5, so it
        // does not matter whether the first step already advances the clip or only starts it.
        Assert.InRange(copy.GetComponent<AnimProbe>()!.level, 0.2f, 0.55f);
    }
}
