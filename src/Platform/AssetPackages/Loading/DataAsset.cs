using Engine;

namespace Platform.AssetPackages;

/// <summary>An opaque data asset from a bundle: bytes that are not meant to be read as text.</summary>
public sealed class DataAsset : EngineObject
{
    private readonly byte[] _bytes;

    public DataAsset(string name, byte[] bytes) : base(name) => _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The asset's bytes.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;
}
