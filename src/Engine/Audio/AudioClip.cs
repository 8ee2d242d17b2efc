using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>A sound to play: a WAV or Ogg Vorbis file's bytes (from resources, an asset package or a file), or samples made in code.</summary>
/// <remarks>
/// The engine reads only the header (format, channels, rate, length); the sound output decodes. A streamed clip is decoded
/// bit by bit while it plays, for music; the others are decoded whole when first played.
/// </remarks>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] _bytes;

    private AudioClip(string name, byte[] bytes, AudioFileInfo info, bool streamed) : base(name)
    {
        _bytes = bytes;
        Format = info.Format;
        Channels = info.Channels;
        Frequency = info.Frequency;
        Samples = info.Frames;
        Streamed = streamed;
    }

    /// <summary>How the sound is stored.</summary>
    public AudioFormat Format { get; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Length in samples per channel.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>Decoded while it plays instead of whole (music); applies to plays started afterwards.</summary>
    public bool Streamed { get; set; }

    /// <summary>The encoded file as it was given (the output decodes it).</summary>
    internal byte[] EncodedBytes => _bytes;

    /// <summary>A clip from a sound file.</summary>
    /// <exception cref="FormatException">The file is not a WAV or Ogg Vorbis sound; the message names it.</exception>
    public static AudioClip FromFile(string path, bool? streamed = null, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] bytes = File.ReadAllBytes(path);
        return FromBytes(name ?? Path.GetFileNameWithoutExtension(path), bytes, streamed, path);
    }

    /// <summary>A clip from a sound file's bytes (an asset package's text or data asset, say).</summary>
    /// <param name="name">The clip's name.</param>
    /// <param name="bytes">The WAV or Ogg Vorbis file.</param>
    /// <param name="streamed">Stream it while playing; by default Ogg files (music) are streamed and WAV files are not.</param>
    /// <param name="source">What to call the bytes in an error; the name by default.</param>
    /// <exception cref="FormatException">The bytes are not a WAV or Ogg Vorbis sound; the message names the source.</exception>
    public static AudioClip FromBytes(string name, ReadOnlySpan<byte> bytes, bool? streamed = null, string? source = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var info = AudioFileInfo.Read(bytes, source ?? name);
        if (info.Frames == 0) throw new FormatException($"'{source ?? name}' is not a playable sound: it holds no samples.");
        return new AudioClip(name, bytes.ToArray(), info, streamed ?? info.Format == AudioFormat.Ogg);
    }

    /// <summary>A clip of samples made in code: interleaved channels, each sample from -1 to 1.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate is 1000 to 384000 Hz.");
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        byte[] wav = EncodeWav(samples, channels, frequency);
        return new AudioClip(name, wav, AudioFileInfo.Read(wav, name), streamed: false);
    }

    /// <summary>16-bit PCM WAV bytes of the samples, clamped to [-1, 1].</summary>
    internal static byte[] EncodeWav(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        int dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }

    private protected override void OnDestroying() => AudioMixer.IfRunning?.ClipDestroyed(this);
}
