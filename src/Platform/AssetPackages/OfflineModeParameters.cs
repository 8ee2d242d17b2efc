namespace Platform.AssetPackages;

/// <summary>Initialise from the application's built-in copy only.</summary>
public sealed class OfflineModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Offline;
}
