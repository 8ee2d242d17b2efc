namespace Platform.AssetPackages;

/// <summary>A file failed for good (its retries used up).</summary>
public delegate void DownloadErrorCallback(string fileName, string error);
