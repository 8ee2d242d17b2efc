namespace Platform.AssetPackages;

/// <summary>Initialise a cached package that a patch server brings up to date.</summary>
public sealed class HostModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Host;

    /// <summary>Which bundles ship inside the application; null means none do.</summary>
    public IBuiltinQueryService? BuiltinQueryService { get; set; }

    /// <summary>Where patch files are downloaded from; required.</summary>
    public IRemoteAddressService? RemoteAddressService { get; set; }
}
