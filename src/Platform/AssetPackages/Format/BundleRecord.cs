namespace Platform.AssetPackages;

/// <summary>One bundle file as a manifest lists it.</summary>
/// <param name="FileName">File name, "{sha256}.bundle".</param>
/// <param name="Size">Exact size in bytes.</param>
/// <param name="Crc32">CRC-32 as eight lower-case hex digits.</param>
/// <param name="Sha256">SHA-256 as 64 lower-case hex digits.</param>
public sealed record BundleRecord(string FileName, long Size, string Crc32, string Sha256);
