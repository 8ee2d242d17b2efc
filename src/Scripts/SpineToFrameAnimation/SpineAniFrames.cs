using Engine;

namespace SpineToFrameAnimation;

/// <summary>Bake settings of one skeleton: the skeleton data and the settings of each animation.</summary>
public sealed class SpineAniFrames : SettingsAsset
{
    /// <summary>The skeleton data asset (its resource name).</summary>
    public string? dataAsset;

    /// <summary>Frame sizes of the bake.</summary>
    public List<int> frameSize = [1];

    /// <summary>Settings per animation.</summary>
    public List<AniFrame>? aniFrames;

    /// <summary>The settings for <paramref name="key"/>: the first entry of that name, else the last one named "default",
    /// else the project-wide fallback of <see cref="Spine2FrameConf.sInstance"/>.</summary>
    public AniFrame this[string key]
    {
        get
        {
            if (aniFrames is { Count: > 0 })
            {
                AniFrame? fallback = null;
                foreach (var f in aniFrames)
                {
                    if (f is null) continue;
                    if (f.aniName == key) return f;
                    if (f.aniName == "default") fallback = f;
                }
                if (fallback is not null) return fallback;
            }
            return Spine2FrameConf.sInstance.config;
        }
    }
}
