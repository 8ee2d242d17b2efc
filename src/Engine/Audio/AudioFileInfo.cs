/*
 * Tells a sound's format, channel count, sample rate and length in frames from its raw bytes, with
 * no decoding. Read picks a parser by the leading magic bytes: ReadWav walks the RIFF chunks until
 * it meets the sample data, ReadOgg walks the pages to the end of the bytes. Both accept 1 to 8
 * channels and 1000 to 384000 Hz, and report damage as a FormatException built by Bad. Nothing is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>What the header of a WAV or Ogg Vorbis file says, read without decoding the sound.</summary>
internal readonly record struct AudioFileInfo(AudioFormat Format, int Channels, int Frequency, long Frames)
{
    /// <summary>Reads the file's header and length.</summary>
    /// <exception cref="FormatException">The bytes are not a WAV or Ogg Vorbis sound; the message names <paramref name="source"/>.</exception>
    public static AudioFileInfo Read(ReadOnlySpan<byte> bytes, string source)
    {
        // The length test comes first so that the slices cannot run past a short input. Bytes 4 to
        // 7, the RIFF size, are not checked.
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(bytes, source);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return ReadOgg(bytes, source);
        throw new FormatException($"'{source}' is not a WAV or Ogg Vorbis sound (it starts with {Describe(bytes)}).");
    }

    private static AudioFileInfo ReadWav(ReadOnlySpan<byte> bytes, string source)
    {
        int pos = 12;
        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        bool haveFormat = false;
        // Each pass needs a whole 8-byte chunk header; fewer trailing bytes end the walk. Chunks
        // with other ids are stepped over.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Only the first 16 bytes are read, so a longer format chunk is accepted and its
                // extra bytes are skipped with the chunk.
                if (size < 16 || body + 16 > bytes.Length) throw Bad(source, "its format chunk is cut short");
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                // 1 is PCM, 3 is IEEE float and 0xFFFE is the extensible format.
                if (tag is not (1 or 3 or 0xFFFE)) throw Bad(source, $"its sample encoding {tag} is neither PCM nor float");
                if (channels is < 1 or > 8) throw Bad(source, $"it has {channels} channels (1 to 8 are played)");
                if (rate is < 1000 or > 384000) throw Bad(source, $"its sample rate {rate} Hz is out of range");
                if (bits is not (8 or 16 or 24 or 32)) throw Bad(source, $"its {bits}-bit samples are not played (8, 16, 24 or 32)");
                // For example, 2 channels of 16 bits need 2 * 16 / 8 = 4. With the checks above,
                // this also keeps the divisor of the frame count from being zero.
                if (blockAlign != channels * bits / 8) throw Bad(source, $"its block size {blockAlign} does not match {channels} channels of {bits} bits");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(source, "its sample data comes before its format chunk");
                // The loop condition guarantees body <= bytes.Length, so the cast never sees a
                // negative number.
                long available = Math.Min(size, (uint)(bytes.Length - body));
                if (available < size) throw Bad(source, $"its sample data is cut short ({available} of {size} bytes)");
                // Whole division drops an incomplete last frame: 10 bytes at 4 per frame give 2.
                return new AudioFileInfo(AudioFormat.Wav, channels, rate, size / blockAlign);
            }
            // Chunks are padded to an even size.
            pos = (int)Math.Min(bytes.Length, body + (long)size + (size & 1));
        }
        throw Bad(source, haveFormat ? "it has no sample data" : "it has no format chunk");
    }

    private static AudioFileInfo ReadOgg(ReadOnlySpan<byte> bytes, string source)
    {
        int pos = 0;
        int channels = 0, rate = 0;
        uint serial = 0;
        // -1 means that no usable position has been seen yet.
        long lastGranule = -1;
        bool first = true;
        while (pos < bytes.Length)
        {
            // Pages must follow each other without gaps, so stray bytes after the last page are an
            // error too. 27 is the fixed part of a page header.
            if (pos + 27 > bytes.Length || !bytes.Slice(pos, 4).SequenceEqual("OggS"u8))
                throw Bad(source, $"its Ogg page at byte {pos} is broken");
            // Signed on purpose: an Ogg page on which no packet ends carries -1, and such a page
            // must not replace the last known position.
            long granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.Slice(pos + 6, 8));
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 14, 4));
            int segments = bytes[pos + 26];
            if (pos + 27 + segments > bytes.Length) throw Bad(source, $"its Ogg page at byte {pos} is cut short");
            int bodyLength = 0;
            // The body length is the sum of the segment table: entries 255, 255 and 10 make 520
            // bytes.
            for (int i = 0; i < segments; i++) bodyLength += bytes[pos + 27 + i];
            int body = pos + 27 + segments;
            if (body + bodyLength > bytes.Length) throw Bad(source, $"its Ogg page at byte {pos} is cut short");
            if (first)
            {
                var packet = bytes.Slice(body, bodyLength);
                // The Vorbis identification header is 30 bytes: type 1, "vorbis", a 4-byte
                // version, then channels at 11 and rate at 12.
                if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
                    throw Bad(source, "its first Ogg stream is not Vorbis");
                channels = packet[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(packet.Slice(12, 4));
                if (channels is < 1 or > 8) throw Bad(source, $"it has {channels} channels (1 to 8 are played)");
                if (rate is < 1000 or > 384000) throw Bad(source, $"its sample rate {rate} Hz is out of range");
                // Later pages count towards the length only if they carry this serial, so other
                // streams multiplexed into the file are ignored.
                serial = pageSerial;
                first = false;
            }
            else if (pageSerial == serial && granule >= 0) lastGranule = granule;
            pos = body + bodyLength;
        }
        if (lastGranule < 0) throw Bad(source, "it holds no audio pages");
        // A Vorbis granule position counts samples per channel, so the last one serves as the
        // frame count.
        return new AudioFileInfo(AudioFormat.Ogg, channels, rate, lastGranule);
    }

    private static FormatException Bad(string source, string what) => new($"'{source}' is not a playable sound: {what}.");

    private static string Describe(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "nothing: it is empty";
        var head = bytes[..Math.Min(8, bytes.Length)];
        var text = new StringBuilder();
        // Bytes outside printable ASCII become dots to keep the message readable: 49 44 33 04 in
        // hex shows as "ID3.".
        foreach (byte b in head) text.Append(b is >= 0x20 and < 0x7F ? (char)b : '.');
        return $"\"{text}\"";
    }
}
