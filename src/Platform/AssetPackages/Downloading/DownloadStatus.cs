namespace Platform.AssetPackages;

/// <summary>How far the download behind a load has come.</summary>
/// <param name="IsDone">The download finished (or nothing needed downloading).</param>
/// <param name="TotalBytes">Bytes to download; 0 when the files were local.</param>
/// <param name="DownloadedBytes">Bytes downloaded so far.</param>
public readonly record struct DownloadStatus(bool IsDone, long TotalBytes, long DownloadedBytes)
{
    /// <summary>Share done, 0 to 1; 1 when there was nothing to fetch, never NaN.</summary>
    public float Progress => TotalBytes > 0 ? Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f) : IsDone ? 1f : 0f;
}
