using Engine;
using SpineToFrameAnimation.UI;

namespace SpineToFrameAnimation;

/// <summary>A loaded whole-skeleton bake: its atlases and animations, ready to hand to the players.</summary>
public sealed class SkeletonFrames
{
    private readonly List<AtlasInfo> _atlasInfos;
    private readonly List<Animation> _animations;

    public SkeletonFrames(string name, List<AtlasInfo> atlasInfos, List<Animation> animations)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _atlasInfos = atlasInfos ?? throw new ArgumentNullException(nameof(atlasInfos));
        _animations = animations ?? throw new ArgumentNullException(nameof(animations));
    }

    /// <summary>The skeleton's name as baked.</summary>
    public string Name { get; }

    /// <summary>The atlases; players given these same records share their materials (and so their shown sprite).</summary>
    public IReadOnlyList<AtlasInfo> AtlasInfos => _atlasInfos;

    /// <summary>The animations.</summary>
    public IReadOnlyList<Animation> Animations => _animations;

    /// <summary>Atlas records over the same pictures and data with materials not made yet: a player given them draws with materials of its own.</summary>
    public List<AtlasInfo> NewAtlasInfos() => _atlasInfos.Select(a => a.CloneWithoutMaterial()).ToList();

    /// <summary>Gives <paramref name="player"/> the animations and either its own atlas records or the shared ones.</summary>
    public void ApplyTo(FrameAnimationByShaderAndAtlasSkeleton player, bool ownMaterials = true)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.atlasInfos = ownMaterials ? NewAtlasInfos() : _atlasInfos;
        player.animations = _animations;
    }

    /// <summary>Gives the interface-graphic player the atlases and animations (it draws with the interface material, so nothing is shared but pictures).</summary>
    public void ApplyTo(ImageByFrameAnimation graphic)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.atlasInfos = _atlasInfos.ToList();
        graphic.animations = _animations;
    }
}
