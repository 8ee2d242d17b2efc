namespace Platform.AssetPackages;

/// <summary>Turns a patch file name into its download addresses.</summary>
public interface IRemoteAddressService
{
    /// <summary>The address tried first.</summary>
    string GetMainAddress(string fileName);

    /// <summary>The address tried when the main one failed.</summary>
    string GetFallbackAddress(string fileName);
}
