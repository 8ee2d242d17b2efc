namespace Skeletal.Tests;

/// <summary>The fixture skeleton: three bones (root, body, arm), a plain mesh slot (cape), a region slot (body), a
/// weighted mesh slot (ribbon) and a region slot whose attachment is keyed (head); "swing" keys rotation,
/// translation (stepped), shear (Bézier), colour, attachment, draw order, deform and events; "idle" loops.</summary>
internal static class Fixture
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures");
    public static string SkeletonPath => Path.Combine(Folder, "fixture.json");
    public static string AtlasPath => Path.Combine(Folder, "fixture.atlas.json");
    public static string Text => File.ReadAllText(SkeletonPath);

    public static TextureAtlas Atlas() => AtlasJson.ReadFile(AtlasPath);

    public static SkeletonData Data() => SkeletonJson.ReadFile(SkeletonPath, Atlas());

    /// <summary>The swing animation applied alone at <paramref name="time"/>, world transforms updated.</summary>
    public static Skeleton PosedAt(float time, float x = 0f, float y = 0f, float scale = 1f)
    {
        var data = Data();
        var skeleton = new Skeleton(data) { X = x, Y = y, ScaleX = scale, ScaleY = scale };
        data.FindAnimation("swing").Apply(skeleton, -1f, time, loop: false, events: null);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }
}
