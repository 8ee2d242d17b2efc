namespace Platform.AssetPackages;

/// <summary>A downloader's progress: files and bytes, in total and done so far.</summary>
public delegate void DownloadProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);
