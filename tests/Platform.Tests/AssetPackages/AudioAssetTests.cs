/*
 * Sends a generated WAV file and a text file through package building, download and loading, then
 * tries to make an AudioClip from the bytes of each. The WAV must keep the rate and length it was
 * made with, and the text must be refused with an error that starts with the source it was given.
 */
using Engine;
using Engine.Audio;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>Sounds shipped in an asset package become clips from the loaded assets' bytes.</summary>
[Collection("Engine")]
public sealed class AudioAssetTests
{
    [Fact]
    public void ASoundFromAPackageBecomesAClipAndAFileThatIsNotOneIsNamed()
    {
        using var bed = new PackageTestBed();
        string folder = bed.ResourceFolder("sounds", ("sound/notes.txt", "not a sound"));
        // Written directly because the bed's folder helper is given text here, and before the
        // build so that it gets packed. 11025 frames at 22050 per second last 0.5 seconds.
        File.WriteAllBytes(Path.Combine(folder, "sound", "win.wav"), MonoWav(22050, 11025));
        bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Sfx", "1", folder), bed.PatchFolder);
        var package = bed.HostPackage("Sfx", FolderRemote.ForFolder(bed.PatchFolder));
        bed.UpdateToLatest(package);

        var handle = bed.Complete(package.LoadAllAssetsAsync("Resources/sound/win.wav"));
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        var asset = (TextAsset)handle.AssetObject!;
        var clip = AudioClip.FromBytes(asset.Name, asset.Bytes);
        Assert.Equal(("win", AudioFormat.Wav, 22050, 11025L), (clip.Name, clip.Format, clip.Frequency, clip.Samples));
        Assert.Equal(0.5f, clip.Length, 4);

        var notes = handle.AllAssetObjects.OfType<TextAsset>().Single(a => a.Name == "notes");
        var e = Assert.Throws<FormatException>(() => AudioClip.FromBytes(notes.Name, notes.Bytes, source: "package Sfx: Resources/sound/notes.txt"));
        Assert.StartsWith("'package Sfx: Resources/sound/notes.txt' is not a WAV or Ogg Vorbis sound", e.Message);
        handle.Release();
    }

    /// <summary>A 16-bit mono PCM WAV file of <paramref name="frames"/> frames of a quiet tone.</summary>
    private static byte[] MonoWav(int rate, int frames)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The RIFF size leaves out its own first 8 bytes: 36 bytes of header plus two per frame,
        // so 22086 for 11025 frames.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVEfmt "u8); w.Write(16);
        // BinaryWriter takes the field width from the argument's type, so the casts to short are
        // needed; an int would write four bytes and shift the rest of the header.
        w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(MathF.Sin(i * 0.05f) * 8000));
        w.Flush();
        return stream.ToArray();
    }
}
