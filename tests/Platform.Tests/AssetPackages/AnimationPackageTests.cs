/*
 * Takes an animation clip and a controller through the whole chain: JSON files are built into a
 * package, downloaded, loaded as text assets, parsed and played on an Animator. The test advances
 * the animator by hand, so the position and the event can be checked at exact times. A third,
 * invalid clip shows that a parse error names the asset and the field.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>Clips and controllers shipped in an asset package: loaded as text assets from a downloaded bundle and played.</summary>
[Collection("Engine")]
public sealed class AnimationPackageTests
{
    /// <summary>
    /// The height runs from 0 to 2 in 0.5 seconds, so it is 1 at 0.25. The event lies exactly on
    /// the end of the clip, so it is lost if the last instant is left out.
    /// </summary>
    private const string Clip = """
        { "format": "clip", "version": 1, "length": 0.5,
          "curves": [ { "component": "Engine.Transform", "member": "localPosition.y", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 2 } ] } ],
          "events": [ { "time": 0.5, "function": "OnCompleteActionString", "string": "hit-done" } ] }
        """;

    /// <summary>
    /// The state's clip "hit" is only a name; the lookup passed to FromTextAsset turns it into a
    /// clip.
    /// </summary>
    private const string Controller = """
        { "format": "controller", "version": 1,
          "parameters": [ { "name": "hit", "type": "trigger" } ],
          "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Hit", "clip": "hit" } ],
                        "transitions": [ { "from": "any", "to": "Hit", "conditions": [ { "parameter": "hit", "mode": "if" } ] } ] } ] }
        """;

    public sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The name must equal the function in the clip's event.
        /// </summary>
        public void OnCompleteActionString(string value) => Calls.Add(value);
    }

    [Fact]
    public void AControllerAndItsClipComeFromADownloadedBundle()
    {
        using var bed = new PackageTestBed();
        string content = bed.ResourceFolder("anim-content", ("anim/hit.json", Clip), ("anim/mob.json", Controller), ("anim/broken.json", "{ \"format\": \"clip\", \"version\": 1, \"events\": [ { \"time\": -1, \"function\": \"F\" } ] }"));
        bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Fx", "1", content), bed.PatchFolder);
        var package = bed.HostPackage("Fx", FolderRemote.ForFolder(bed.PatchFolder));
        bed.UpdateToLatest(package);
        // The address names one asset, but the result also holds the others of its folder, which
        // the lookups of hit and broken rely on.
        var handle = bed.Complete(package.LoadAllAssetsAsync("Resources/anim/mob.json"));
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        var texts = handle.AllAssetObjects.Cast<TextAsset>().ToDictionary(t => t.Name);

        var clips = new Dictionary<string, AnimationClip> { ["hit"] = AnimationClip.FromTextAsset(texts["hit"]) };
        var controller = AnimatorController.FromTextAsset(texts["mob"], name => clips.GetValueOrDefault(name));
        var e = Assert.Throws<FormatException>(() => AnimationClip.FromTextAsset(texts["broken"]));
        Assert.Contains("broken: events[0].time: must not be negative", e.Message);
        // Released before playing, so the clip and the controller have to work without the loaded
        // text assets.
        handle.Release();

        var mob = new SceneObject("Mob");
        var listener = mob.AddComponent<Listener>();
        var animator = mob.AddComponent<Animator>();
        animator.Controller = controller;
        animator.SetTrigger("hit");
        animator.Update(0.25f);
        Assert.Equal(1f, mob.Transform.LocalPosition.Y, 4);
        animator.Update(0.25f);
        Assert.Equal(new Vector3(0, 2, 0), mob.Transform.LocalPosition);
        Assert.Equal(["hit-done"], listener.Calls);
    }
}
