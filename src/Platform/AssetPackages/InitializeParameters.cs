namespace Platform.AssetPackages;

/// <summary>What a package is initialised with; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    private protected InitializeParameters() { }

    /// <summary>The play mode these parameters are for.</summary>
    public abstract PlayMode Mode { get; }
}
