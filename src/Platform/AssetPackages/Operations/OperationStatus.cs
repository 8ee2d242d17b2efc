namespace Platform.AssetPackages;

/// <summary>Where an asynchronous package operation stands.</summary>
public enum OperationStatus
{
    /// <summary>Not started yet.</summary>
    None,
    /// <summary>Started and running.</summary>
    Processing,
    /// <summary>Finished with success.</summary>
    Succeeded,
    /// <summary>Finished with failure; see <see cref="PackageOperation.Error"/>.</summary>
    Failed,
}
