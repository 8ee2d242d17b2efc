using System.Text;

namespace Engine;

/// <summary>A text or byte file from the resources folder.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>An asset holding <paramref name="bytes"/>.</summary>
    public TextAsset(string name, byte[] bytes) : base(name) => _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>An asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The content as stored.</summary>
    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>A copy of the content.</summary>
    public byte[] ToArray() => (byte[])_bytes.Clone();

    internal static string DecodeUtf8(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
