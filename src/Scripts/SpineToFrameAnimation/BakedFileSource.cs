using Engine;
using Platform.AssetPackages;

namespace SpineToFrameAnimation;

/// <summary>Where baked files are read from: a folder of the resources, or the assets an asset package loaded.</summary>
public abstract class BakedFileSource
{
    /// <summary>The bytes of <paramref name="fileName"/> (a name such as "hero.frames.json"), or null when there is no such file.</summary>
    public abstract byte[]? Read(string fileName);

    /// <summary>How <paramref name="fileName"/> is named in messages.</summary>
    public abstract string Describe(string fileName);

    /// <summary>Files in the resources folder <paramref name="folder"/> ("frames/hero"), read with <see cref="Resources.LoadText"/>.</summary>
    public static BakedFileSource FromResources(string folder) => new ResourceSource(folder ?? throw new ArgumentNullException(nameof(folder)));

    /// <summary>Files among <paramref name="assets"/> (text or data assets as a package load gives them, named after their file
    /// without its last suffix); <paramref name="description"/> names the package in messages.</summary>
    public static BakedFileSource FromAssets(IEnumerable<EngineObject> assets, string description)
        => new AssetSource(assets ?? throw new ArgumentNullException(nameof(assets)), description);

    private sealed class ResourceSource(string folder) : BakedFileSource
    {
        private string PathOf(string fileName) => folder.Length == 0 ? fileName : folder.TrimEnd('/') + "/" + fileName;

        public override byte[]? Read(string fileName)
        {
            if (!IsPlainName(fileName)) return null;
            var asset = Resources.LoadText(PathOf(fileName));
            return asset == null ? null : asset.ToArray();
        }

        public override string Describe(string fileName) => "resource '" + PathOf(fileName) + "'";
    }

    private sealed class AssetSource(IEnumerable<EngineObject> assets, string description) : BakedFileSource
    {
        public override byte[]? Read(string fileName)
        {
            if (!IsPlainName(fileName)) return null;
            int dot = fileName.LastIndexOf('.');
            string name = dot > 0 ? fileName[..dot] : fileName;
            foreach (var asset in assets)
            {
                if (asset == null || asset.Name != name) continue;
                if (asset is TextAsset text) return text.ToArray();
                if (asset is DataAsset data) return data.Bytes.ToArray();
            }
            return null;
        }

        public override string Describe(string fileName) => "'" + fileName + "' of " + description;
    }

    // Baked files name their neighbours; a name that climbs out of the folder is never followed.
    private static bool IsPlainName(string fileName)
        => !string.IsNullOrEmpty(fileName) && !fileName.Contains('/') && !fileName.Contains('\\') && fileName != "." && fileName != ".." && !Path.IsPathRooted(fileName);
}
