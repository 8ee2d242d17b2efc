using Engine;

namespace Common.ShaderUtilities;

/// <summary>Settings asset "ShaderUtility": the normal and grey shaders of interface graphics and SDF text.</summary>
/// <remarks>The fields hold shader asset names; only the downloaded game reads them.</remarks>
public sealed class ShaderUtility : SettingsAsset
{
    private static ShaderUtility? _sInstance;

    /// <summary>The normal shader of SDF text.</summary>
    public string? originalSdfTextShader;

    /// <summary>The normal interface shader.</summary>
    public string? originalUIShader;

    /// <summary>Grey variant for interface graphics.</summary>
    public string? grayForGraphic;

    /// <summary>Grey variant for SDF text.</summary>
    public string? grayForSdfText;

    /// <summary>The asset "ShaderUtility" from the resources, or a new empty one.</summary>
    public static ShaderUtility sInstance
    {
        get
        {
            if (_sInstance == null)
            {
                var loaded = Resources.Load<ShaderUtility>("ShaderUtility");
                if (loaded == null) loaded = Create<ShaderUtility>();
                _sInstance = loaded;
            }
            return _sInstance;
        }
    }
}
