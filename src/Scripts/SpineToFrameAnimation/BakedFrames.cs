/*
 * Loads baked animation files into objects the players can use. Each public loader adds a suffix
 * to the name it is given, runs one private reader and turns a BakedDataException into a logged
 * error and a null result. The readers fetch bytes through BakedFileSource and parse them with
 * ReadJson. The small typed helpers at the end throw with the file and the field path, so a
 * message can read "animations[2].frames[5]: ...". No state is kept between calls, so loading a
 * name twice reads and builds it twice.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace SpineToFrameAnimation;

/// <summary>Reads baked frame animations: a skeleton's frames file with its atlases and data, or one action's sprite sheet.</summary>
/// <remarks>
/// A skeleton "&lt;name&gt;.frames.json" lists its atlases (colour picture, raw data file, data size in texels, element
/// stride, layout keyword) and its animations (seconds per frame, frames as [atlas, sprite] pairs). A sheet
/// "&lt;action&gt;.sheet.json" gives the frame count, frame and sheet sizes in pixels, seconds per frame, the picture and
/// the pivot. Everything is checked before anything is made: the data's byte length against its size, every frame's
/// atlas and sprite against the atlases and their data, every range record against its atlas, the sheet's frames
/// against its picture. A file that fails is reported in one error naming the file and the field, and nothing of it
/// is returned.
/// </remarks>
public static class BakedFrames
{
    /// <summary>
    /// Appended to the caller's name as it stands: "hero" is looked up as "hero.frames.json", so
    /// callers pass the name without a suffix.
    /// </summary>
    public const string FramesSuffix = ".frames.json";
    public const string SheetSuffix = ".sheet.json";

    /// <summary>The skeleton <paramref name="name"/> ("&lt;name&gt;.frames.json" in <paramref name="source"/>), or null (logged) when it is missing or broken.</summary>
    public static SkeletonFrames? LoadSkeleton(BakedFileSource source, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(name);
        string file = name + FramesSuffix;
        // Bad data is caught here and becomes null; the argument checks above stay outside the
        // try, so a null source or an empty name still throws to the caller.
        try { return ReadSkeleton(source, file); }
        catch (BakedDataException e)
        {
            Log.Error("Baked frames {0}: {1}", source.Describe(e.File ?? file), e.Message);
            return null;
        }
    }

    /// <summary>The action <paramref name="action"/> ("&lt;action&gt;.sheet.json" in <paramref name="source"/>), named after it, or null (logged) when it is missing or broken.</summary>
    public static AnimationInfo? LoadSheet(BakedFileSource source, string action)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(action);
        string file = action + SheetSuffix;
        try { return ReadSheet(source, file, action); }
        catch (BakedDataException e)
        {
            Log.Error("Baked sheet {0}: {1}", source.Describe(e.File ?? file), e.Message);
            return null;
        }
    }

    /// <summary>
    /// Works in three passes: atlas descriptions with their raw bytes, then animations checked
    /// against those bytes, then pictures. The order matters because a frame can only be checked
    /// once its atlas's size, stride and keyword are known, and pictures are decoded last so that
    /// faulty numbers are found before any texture is created.
    /// </summary>
    private static SkeletonFrames ReadSkeleton(BakedFileSource source, string file)
    {
        var root = ReadJson(source, file);
        string name = Text(root, "name", file);
        var atlasArray = Array(root, "atlases", file);
        if (atlasArray.Count == 0) throw new BakedDataException(file, "atlases: at least one atlas is needed.");
        // Picture stays null in this list; the last pass decodes each picture straight into its
        // AtlasInfo.
        var atlases = new List<(string Texture, string Data, Vector2Int Size, int Stride, string Keyword, byte[] Bytes, Texture2D? Picture)>();
        for (int i = 0; i < atlasArray.Count; i++)
        {
            string at = $"atlases[{i}]";
            var a = Object(atlasArray[i], at, file);
            string texture = Text(a, "texture", file, at);
            string data = Text(a, "data", file, at);
            var size = Size(a, "size", file, at);
            // A left-out stride means 1, elements packed texel after texel. An explicit JSON null
            // does not count as left out and fails in Int.
            int stride = a["atlasPixel"] is null ? 1 : Int(a, "atlasPixel", file, at);
            if (stride < 1) throw new BakedDataException(file, $"{at}.atlasPixel: {stride} is below 1.");
            string keyword = Text(a, "keyword", file, at);
            // Zero elements per sprite marks an unknown keyword. Rejecting it here also keeps the
            // later division by the element count valid.
            if (FrameAnimationShaders.ElementsPerSprite(keyword) == 0)
                throw new BakedDataException(file, $"{at}.keyword: \"{keyword}\" is neither \"{FrameAnimationShaders.VertexKeyword}\" nor \"{FrameAnimationShaders.RangeKeyword}\".");
            byte[] bytes = source.Read(data) ?? throw new BakedDataException(file, $"{at}.data: {source.Describe(data)} is missing.");
            // Four floats of 4 bytes make 16 bytes a texel, so 4x2 texels take 128 bytes. The
            // product is a long because the largest allowed size, 16384x16384, comes to
            // 4,294,967,296 bytes, beyond an int.
            long expected = (long)size.X * size.Y * 16;
            if (bytes.Length != expected)
                throw new BakedDataException(file, $"{at}.data: {source.Describe(data)} holds {bytes.Length} bytes; {size.X}x{size.Y} texels of four floats take {expected}.");
            atlases.Add((texture, data, size, stride, keyword, bytes, null));
        }

        var animationArray = Array(root, "animations", file);
        if (animationArray.Count == 0) throw new BakedDataException(file, "animations: at least one animation is needed.");
        var animations = new List<Animation>();
        for (int i = 0; i < animationArray.Count; i++)
        {
            string at = $"animations[{i}]";
            var a = Object(animationArray[i], at, file);
            var animation = new Animation { name = Text(a, "name", file, at), fps = Float(a, "fps", file, at) };
            // Written as a negated comparison so that NaN, which compares false with everything,
            // is rejected together with zero and negative values.
            if (!(animation.fps > 0f) || !float.IsFinite(animation.fps)) throw new BakedDataException(file, $"{at}.fps: {animation.fps} seconds a frame is not above 0.");
            var frames = Array(a, "frames", file, at);
            if (frames.Count == 0) throw new BakedDataException(file, $"{at}.frames: at least one frame is needed.");
            for (int f = 0; f < frames.Count; f++)
            {
                string fat = $"{at}.frames[{f}]";
                if (frames[f] is not JArray pair || pair.Count != 2 || pair[0].Type != JTokenType.Integer || pair[1].Type != JTokenType.Integer)
                    throw new BakedDataException(file, $"{fat}: expected [atlas, sprite] as two whole numbers.");
                int atlas = (int)pair[0], sprite = (int)pair[1];
                if (atlas < 0 || atlas >= atlases.Count) throw new BakedDataException(file, $"{fat}: atlas {atlas} is not among the {atlases.Count} atlases.");
                var (_, _, size, stride, keyword, bytes, _) = atlases[atlas];
                int per = FrameAnimationShaders.ElementsPerSprite(keyword);
                // Texel of the record's last element, the same sum as AtlasInfo.HasSprite. With 2
                // elements a sprite and stride 1, sprite 3 ends at (3 * 2 + 1) * 1 = 7, the last
                // texel of a 4x2 texture; sprite 4 would end at 9 and is refused. The long
                // arithmetic keeps a huge sprite number from wrapping into the valid range.
                long last = ((long)sprite * per + per - 1) * stride;
                if (sprite < 0 || last >= (long)size.X * size.Y)
                    throw new BakedDataException(file, $"{fat}: sprite {sprite} lies outside atlas {atlas}'s data ({size.X * size.Y / stride / per} sprites).");
                // Must follow the bounds check above, because CheckRange indexes the bytes without
                // testing the offset.
                if (keyword == FrameAnimationShaders.RangeKeyword) CheckRange(bytes, size, stride, sprite, file, fat);
                animation.frames.Add(new Frame(atlas, sprite));
            }
            animations.Add(animation);
        }

        // Every frame has passed by now. The list keeps the file's atlas order, since
        // Frame.atlasIndex is an index into it.
        var infos = new List<AtlasInfo>();
        var shader = FrameAnimationShaders.AtlasSkeleton;
        for (int i = 0; i < atlases.Count; i++)
        {
            var (texture, data, size, stride, keyword, bytes, _) = atlases[i];
            var picture = ReadPicture(source, texture, file, $"atlases[{i}].texture");
            // Drops only the last suffix, so "hero.0.bytes" becomes "hero.0"; a name whose only
            // dot comes first is kept whole.
            int dot = data.LastIndexOf('.');
            // No material is set: AtlasInfo.material builds one from this shader, keyword and data
            // on first use.
            infos.Add(new AtlasInfo
            {
                texture = picture,
                atlas = new TextAsset(dot > 0 ? data[..dot] : data, bytes),
                size = size,
                atlasPixel = stride,
                shaderKeyword = keyword,
                shader = shader,
            });
        }
        return new SkeletonFrames(name, infos, animations);
    }

    // A range record's rectangle must lie inside the atlas it names, or the sprite would sample past its picture.
    private static void CheckRange(byte[] bytes, Vector2Int size, int stride, int sprite, string file, string at)
    {
        // Reads element e directly from the file bytes, so no texture is needed for the check.
        // With stride 1, sprite 3 uses elements 6 and 7, at byte offsets 96 and 112.
        Vector4 Element(int e)
        {
            int o = e * stride * 16;
            return new Vector4(BitConverter.ToSingle(bytes, o), BitConverter.ToSingle(bytes, o + 4), BitConverter.ToSingle(bytes, o + 8), BitConverter.ToSingle(bytes, o + 12));
        }
        var r = Element(sprite * 2);
        var q = Element(sprite * 2 + 1);
        bool finite = float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W) && float.IsFinite(q.X) && float.IsFinite(q.Y);
        // The first element holds the rectangle as x, y, width, height, and the second holds the
        // atlas size in its last two floats. In a 32x32 atlas, x 10 with width 20 ends at 30 and
        // passes, while x 20 with width 20 ends at 40 and fails. Touching the edge exactly is
        // allowed.
        if (!finite || q.Z <= 0f || q.W <= 0f || r.X < 0f || r.Y < 0f || r.Z < 0f || r.W < 0f || r.X + r.Z > q.Z || r.Y + r.W > q.W)
            throw new BakedDataException(file, string.Create(CultureInfo.InvariantCulture,
                $"{at}: sprite {sprite}'s rectangle ({r.X}, {r.Y}, {r.Z}, {r.W}) does not lie inside its {q.Z}x{q.W} atlas."));
    }

    /// <summary>
    /// Checks the numbers first, then decodes the picture, and creates the asset and its material
    /// only when both agree. The returned AnimationInfo refers to the new picture and material.
    /// </summary>
    private static AnimationInfo ReadSheet(BakedFileSource source, string file, string action)
    {
        var root = ReadJson(source, file);
        int frameCount = Int(root, "frameCount", file);
        if (frameCount < 1) throw new BakedDataException(file, $"frameCount: {frameCount} is below 1.");
        var frameSize = Size(root, "frameSize", file);
        var texSize = Size(root, "texSize", file);
        float rate = Float(root, "rate", file);
        if (!(rate > 0f) || !float.IsFinite(rate)) throw new BakedDataException(file, $"rate: {rate} seconds a frame is not above 0.");
        // Only whole frames count: a 1024x512 sheet of 100x100 frames has 10 columns and 5 rows,
        // so 50 frames fit and 51 are refused. A frame wider or taller than the sheet gives 0 and
        // fails for any count. Size has already ruled out a zero divisor.
        int columns = texSize.X / frameSize.X, rows = texSize.Y / frameSize.Y;
        if ((long)columns * rows < frameCount)
            throw new BakedDataException(file, $"frameCount: {frameCount} frames of {frameSize.X}x{frameSize.Y} do not fit a {texSize.X}x{texSize.Y} sheet ({columns * rows} do).");
        // Without a pivot the middle of the bottom edge is used, so the quad stands on its
        // object's position.
        var center = root["center"] is null ? new Vector2(0.5f, 0f) : Vector(root, "center", file);
        string texture = Text(root, "texture", file);
        var picture = ReadPicture(source, texture, file, "texture");
        // AnimationInfo works out frame rectangles from texSize, not from the picture, so a
        // mismatch would cut frames at the wrong places. The picture is destroyed before the throw
        // because nothing else holds it yet.
        if (picture.Width != texSize.X || picture.Height != texSize.Y)
        {
            EngineObject.DestroyImmediate(picture);
            throw new BakedDataException(file, $"texSize: the sheet {source.Describe(texture)} is {picture.Width}x{picture.Height}, not {texSize.X}x{texSize.Y}.");
        }
        var info = SettingsAsset.Create<AnimationInfo>();
        // Name must be the requested action, since the per-action player looks actions up by it;
        // aniName may differ when the file gives its own.
        info.Name = action;
        info.aniName = root["aniName"] is null ? action : Text(root, "aniName", file);
        info.frameCount = frameCount;
        info.frameSize = frameSize;
        info.texSize = texSize;
        info.rate = rate;
        info.texture = picture;
        info.center = center;
        var mat = new Material(FrameAnimationShaders.AtlasAction, action) { MainTexture = picture, EnableInstancing = true };
        info.mat = mat;
        return info;
    }

    /// <summary>
    /// Decodes a picture into a new texture that the caller then owns. On a decoding failure the
    /// texture is destroyed here before the error is thrown.
    /// </summary>
    private static Texture2D ReadPicture(BakedFileSource source, string fileName, string file, string field)
    {
        // Read also gives null for a name holding a slash or otherwise leaving the folder, so such
        // a name is reported as missing.
        byte[] bytes = source.Read(fileName) ?? throw new BakedDataException(file, $"{field}: {source.Describe(fileName)} is missing.");
        int dot = fileName.LastIndexOf('.');
        var picture = new Texture2D(1, 1, dot > 0 ? fileName[..dot] : fileName);
        if (!picture.TryLoadImage(bytes, out string? error))
        {
            EngineObject.DestroyImmediate(picture);
            throw new BakedDataException(file, $"{field}: {source.Describe(fileName)} is {error}.");
        }
        picture.FilterMode = TextureFilterMode.Bilinear;
        return picture;
    }

    private static JObject ReadJson(BakedFileSource source, string file)
    {
        byte[] bytes = source.Read(file) ?? throw new BakedDataException(file, "the file is missing.");
        try
        {
            // Decoding keeps a leading byte order mark as a character, which the JSON reader would
            // not accept as the start of an object, hence the trim. Date parsing is off so that a
            // name looking like a date stays a string token and passes Text.
            using var reader = new JsonTextReader(new StringReader(System.Text.Encoding.UTF8.GetString(bytes).TrimStart((char)0xFEFF))) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            return token as JObject ?? throw new BakedDataException(file, "the file does not hold a JSON object.");
        }
        catch (JsonException e)
        {
            // An empty file ends here as well, because the reader throws when it finds no token.
            throw new BakedDataException(file, "the file is not readable JSON (" + e.Message + ").");
        }
    }

    private static string Where(string field, string? at) => at is null ? field : at + "." + field;

    /// <summary>
    /// Only an absent field counts as missing. An explicit null arrives as a token of type Null and
    /// is refused by the caller's type check instead.
    /// </summary>
    private static JToken Member(JObject o, string field, string file, string? at)
        => o[field] ?? throw new BakedDataException(file, $"{Where(field, at)}: missing.");

    private static string Text(JObject o, string field, string file, string? at = null)
    {
        var t = Member(o, field, file, at);
        if (t.Type != JTokenType.String || string.IsNullOrEmpty((string?)t)) throw new BakedDataException(file, $"{Where(field, at)}: expected a non-empty text.");
        return (string)t!;
    }

    private static int Int(JObject o, string field, string file, string? at = null)
    {
        var t = Member(o, field, file, at);
        if (t.Type != JTokenType.Integer) throw new BakedDataException(file, $"{Where(field, at)}: expected a whole number.");
        long v = (long)t;
        // JSON whole numbers are read as 64-bit, so the range is tested before narrowing; a plain
        // cast would wrap 4294967297 to 1.
        if (v < int.MinValue || v > int.MaxValue) throw new BakedDataException(file, $"{Where(field, at)}: {v} is out of range.");
        return (int)v;
    }

    /// <summary>
    /// Whole numbers are accepted too, so a file may say 1 instead of 1.0. The range is left to the
    /// callers, which also test for finite values where it matters, as a very large number can
    /// become infinity in a float.
    /// </summary>
    private static float Float(JObject o, string field, string file, string? at = null)
    {
        var t = Member(o, field, file, at);
        if (t.Type is not (JTokenType.Float or JTokenType.Integer)) throw new BakedDataException(file, $"{Where(field, at)}: expected a number.");
        return (float)t;
    }

    private static JArray Array(JObject o, string field, string file, string? at = null)
        => Member(o, field, file, at) as JArray ?? throw new BakedDataException(file, $"{Where(field, at)}: expected a list.");

    private static JObject Object(JToken t, string at, string file)
        => t as JObject ?? throw new BakedDataException(file, $"{at}: expected an object.");

    /// <summary>
    /// Reads [width, height], each from 1 to 16384. The lower limit lets callers divide by either
    /// side; the upper one keeps width * height at or below 268,435,456, so it fits an int.
    /// </summary>
    private static Vector2Int Size(JObject o, string field, string file, string? at = null)
    {
        if (Member(o, field, file, at) is not JArray a || a.Count != 2 || a[0].Type != JTokenType.Integer || a[1].Type != JTokenType.Integer)
            throw new BakedDataException(file, $"{Where(field, at)}: expected [width, height] as whole numbers.");
        long w = (long)a[0], h = (long)a[1];
        if (w < 1 || h < 1 || w > 16384 || h > 16384) throw new BakedDataException(file, $"{Where(field, at)}: [{w}, {h}] is not a size from 1 to 16384.");
        return new Vector2Int((int)w, (int)h);
    }

    /// <summary>
    /// Takes any pair of numbers: a pivot outside 0 to 1 is accepted and places the frame beside
    /// its object's position.
    /// </summary>
    private static Vector2 Vector(JObject o, string field, string file, string? at = null)
    {
        if (Member(o, field, file, at) is not JArray a || a.Count != 2 || a.Any(v => v.Type is not (JTokenType.Float or JTokenType.Integer)))
            throw new BakedDataException(file, $"{Where(field, at)}: expected [x, y] as numbers.");
        return new Vector2((float)a[0], (float)a[1]);
    }

    /// <summary>
    /// Private, so it can't be caught by type outside this class; the two loaders are where it
    /// ends. File is what they hand to Describe, while the message carries the field and the
    /// reason.
    /// </summary>
    private sealed class BakedDataException(string? file, string message) : Exception(message)
    {
        public string? File { get; } = file;
    }
}
