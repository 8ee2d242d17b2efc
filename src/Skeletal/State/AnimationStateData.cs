namespace Skeletal;

/// <summary>Cross-fade durations between animations of one skeleton data: per pair, else <see cref="DefaultMix"/>.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string From, string To), float> _mixes = new();
    private float _defaultMix;

    public AnimationStateData(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        SkeletonData = skeletonData;
    }

    public SkeletonData SkeletonData { get; }

    /// <summary>Seconds of cross-fade between two animations with no pair set; 0 by default (a cut).</summary>
    public float DefaultMix
    {
        get => _defaultMix;
        set => _defaultMix = CheckDuration(value, nameof(value));
    }

    /// <summary>Sets the cross-fade from one animation to another by name; unknown names are an <see cref="ArgumentException"/>.</summary>
    public void SetMix(string fromName, string toName, float durationSeconds)
    {
        SkeletonData.FindAnimation(fromName);
        SkeletonData.FindAnimation(toName);
        _mixes[(fromName, toName)] = CheckDuration(durationSeconds, nameof(durationSeconds));
    }

    public float GetMix(SkeletalAnimation from, SkeletalAnimation to)
        => _mixes.TryGetValue((from.Name, to.Name), out float d) ? d : _defaultMix;

    private static float CheckDuration(float seconds, string name)
        => float.IsFinite(seconds) && seconds >= 0f ? seconds : throw new ArgumentOutOfRangeException(name, seconds, "A mix duration is a finite number of seconds, 0 or more.");
}
