namespace Platform.AssetPackages;

/// <summary>Initialise a package whose files are fetched from the patch server when they are loaded.</summary>
public sealed class WebModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Web;

    /// <summary>Which bundles ship inside the application and its package version; null means none.</summary>
    public IBuiltinQueryService? BuiltinQueryService { get; set; }

    /// <summary>Where patch files are downloaded from; required.</summary>
    public IRemoteAddressService? RemoteAddressService { get; set; }
}
