namespace Platform.AssetPackages;

/// <summary>A patch file could not be fetched or did not verify; the message says why and names the file.</summary>
public sealed class FetchException(string message, Exception? inner = null) : Exception(message, inner);
