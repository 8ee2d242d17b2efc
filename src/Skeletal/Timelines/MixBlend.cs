namespace Skeletal;

/// <summary>What a timeline blends its value with when alpha is below 1.</summary>
public enum MixBlend
{
    /// <summary>value = setup + (keyed − setup) × alpha: the pose is rebuilt from the setup pose.</summary>
    Setup,
    /// <summary>value = current + (keyed − current) × alpha: layered over whatever was applied before.</summary>
    Current,
}
