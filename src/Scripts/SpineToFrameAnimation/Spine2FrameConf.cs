using Engine;

namespace SpineToFrameAnimation;

/// <summary>The project-wide bake configuration: tool paths, bake kind, texture rules and the fallback animation settings.</summary>
/// <remarks>Read from the resources path "Spine2Frames/Spine2FrameConf". The tool-path properties give the stored path
/// while that file exists; otherwise they search the standard install locations and keep what they found.</remarks>
public sealed class Spine2FrameConf : SettingsAsset
{
    /// <summary>Resources path of the configuration asset.</summary>
    public const string ResourcePath = "Spine2Frames/Spine2FrameConf";

    private static Spine2FrameConf? _sInstance;

    [Serialized, FormerName("photoshopPath")] private string? _photoshopPath = "";
    [Serialized, FormerName("spinePath")] private string? _spinePath = "";

    /// <summary>The skeleton tool's version the bake expects.</summary>
    public string spineVersion = "";

    /// <summary>How skeletons are baked.</summary>
    public EKind kind = EKind.Shader_Atlas_Action;

    /// <summary>Bake textures to power-of-two sizes.</summary>
    public bool powerOfTwo;

    /// <summary>Spacing between frames in pixels.</summary>
    public Vector2Int padding = new(2, 2);

    /// <summary>Frame sizes of the bake.</summary>
    public List<int> frameSize = [1];

    /// <summary>The fallback animation settings.</summary>
    public AniFrame config = new();

    /// <summary>The configuration asset, or (when the resources have none) a new empty one whose tool paths are searched at once.</summary>
    public static Spine2FrameConf sInstance
    {
        get
        {
            if (_sInstance == null)
            {
                var loaded = Resources.Load<Spine2FrameConf>(ResourcePath);
                if (loaded == null)
                {
                    loaded = Create<Spine2FrameConf>();
                    loaded.config = new AniFrame();
                    _ = loaded.photoshopPath;
                    _ = loaded.spinePath;
                }
                _sInstance = loaded;
            }
            return _sInstance;
        }
    }

    /// <summary>The image editor: the stored path while that file exists, else the first standard location found (null when none).</summary>
    public string? photoshopPath
    {
        get
        {
            if (string.IsNullOrEmpty(_photoshopPath) || !File.Exists(_photoshopPath)) _photoshopPath = Utils.FindPhotoshopExecutable();
            return _photoshopPath;
        }
    }

    /// <summary>The skeleton tool's console program: the stored path while that file exists, else the first standard location found (null when none).</summary>
    public string? spinePath
    {
        get
        {
            if (string.IsNullOrEmpty(_spinePath) || !File.Exists(_spinePath)) _spinePath = Utils.FindSpineExecutable();
            return _spinePath;
        }
    }
}
