using Engine;

namespace Vael.Runtime;

/// <summary>The resource "BuildinFileManifest": the bundle files and package versions that ship inside the application.</summary>
/// <remarks>Written at build time (the patch builder writes it next to the built-in package copies).</remarks>
public class BuildinFileManifest : SettingsAsset
{
    /// <summary>The resource name the manifest is loaded under.</summary>
    public const string ResourceName = "BuildinFileManifest";

    /// <summary>One entry per shipped bundle file.</summary>
    public List<Element> BuildinFiles = new();

    /// <summary>One entry per package: the version that ships.</summary>
    public List<VersionElement> BuildinVersions = new();

    /// <summary>One shipped bundle file.</summary>
    [Serializable]
    public class Element
    {
        /// <summary>The package the file belongs to.</summary>
        public string PackageName = "";

        /// <summary>The bundle file name as the package manifest names it.</summary>
        public string FileName = "";

        /// <summary>The file's CRC-32 as text, compared as text.</summary>
        public string FileCRC32 = "";
    }

    /// <summary>The version of one package that ships.</summary>
    [Serializable]
    public class VersionElement
    {
        /// <summary>The package.</summary>
        public string PackageName = "";

        /// <summary>Its shipped version.</summary>
        public string Version = "";
    }
}
