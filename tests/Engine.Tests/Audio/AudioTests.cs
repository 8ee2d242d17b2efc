/*
 * Tests loading of WAV and Ogg sounds, the playback clock of AudioSource, and the calls the mixer
 * makes to a sound output. Wav and OggWithFirstPacket build files byte by byte, so that a single
 * header value can be wrong, while Tone makes silent clips of a chosen length. The constructor
 * sets frames to 0.1 s, and the playback tests step the engine and compare positions with the
 * number of frames passed. RecordingOutput takes the place of a device in some tests: its voices
 * write to the same list as the output, so the order of calls can be compared as a whole.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A sound output that notes what it is told; it can be set to fail.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    /// <summary>
    /// One list for the output and its voices, in call order; the tests compare it with exact
    /// strings, so changing a format below changes the expected lists.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool Fail;

    public IAudioOutputVoice? Start(AudioClip clip, bool loop, float volume, float pitch, float startSeconds)
    {
        // Thrown before anything is recorded. The text comes back in the log message that the
        // failing-output test looks for.
        if (Fail) throw new InvalidOperationException("no device");
        Calls.Add($"start {clip.Name} loop={loop} volume={volume:0.##} pitch={pitch:0.##} at={startSeconds:0.##}");
        return new Voice(this, clip.Name);
    }

    public void SetMasterVolume(float volume) => Calls.Add($"master {volume:0.##}");
    public void Update() { }
    public void Release(AudioClip clip) => Calls.Add($"release {clip.Name}");
    public void Dispose() { }

    private sealed class Voice(RecordingOutput owner, string name) : IAudioOutputVoice
    {
        public void SetVolume(float volume) => owner.Calls.Add($"volume {name} {volume:0.##}");
        /// <summary>
        /// Not recorded, so a pitch change during playback does not show in Calls.
        /// </summary>
        public void SetPitch(float pitch) { }
        public void Pause() => owner.Calls.Add($"pause {name}");
        public void Resume() => owner.Calls.Add($"resume {name}");
        public void Stop() => owner.Calls.Add($"stop {name}");
    }
}

/// <summary>Plays its object's source in its first Update.</summary>
public sealed class PlayInUpdate : Behaviour
{
    protected internal override void Update()
    {
        if (Enabled) GetComponent<AudioSource>()!.Play();
        // Switches itself off after the first run, or each frame would start the source again from
        // the beginning.
        Enabled = false;
    }
}

[Collection("Engine")]
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// The sound file is expected in an Audio folder beside the test assembly.
    /// </summary>
    private static readonly string ToneOgg = Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg");
    private readonly TestEngine _engine = new();

    /// <summary>
    /// Each step moves the clock by 0.1 s; the expected positions below are frame counts times this
    /// value.
    /// </summary>
    public AudioTests() => _engine.Host.FrameSeconds = 0.1f;

    public void Dispose() => _engine.Dispose();

    /// <summary>A WAV file's bytes with the given header values and <paramref name="frames"/> frames of silence.</summary>
    private static byte[] Wav(int tag, int channels, int rate, int bits, int frames, int? blockAlign = null)
    {
        // Bytes per frame. The override is for sizes that are not whole bytes: one 12-bit channel
        // would give 12 / 8 = 1 here, while such samples take up 2 bytes.
        int align = blockAlign ?? channels * bits / 8;
        int data = frames * align;
        var b = new byte[44 + data];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, so it is the 44 header bytes minus 8, plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // The cast keeps the low 16 bits, so 0xFFFE is stored with the same bit pattern although
        // it does not fit a positive short.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)tag);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * align);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)align);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        return b;
    }

    private void WriteBytes(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(_engine.ResourcesFolder, name), bytes);

    /// <summary>
    /// The expected length is frames / rate, whatever the channels and bits: 12000 / 48000 = 0.25
    /// s. The last row uses the extensible tag with a plain 16-byte format chunk, which must be
    /// accepted as well.
    /// </summary>
    [Theory]
    // tag, channels, rate, bits, frames, expected seconds
    [InlineData(1, 1, 8000, 8, 4000, 0.5f)]
    [InlineData(1, 2, 44100, 16, 44100, 1f)]
    [InlineData(1, 2, 48000, 24, 12000, 0.25f)]
    [InlineData(3, 1, 22050, 32, 44100, 2f)]
    [InlineData(0xFFFE, 6, 48000, 16, 4800, 0.1f)]
    public void WavClipsFromResourcesKnowTheirLength(int tag, int channels, int rate, int bits, int frames, float seconds)
    {
        WriteBytes("sounds_hit.wav", Wav(tag, channels, rate, bits, frames));
        var clip = Resources.Load<AudioClip>("sounds_hit");
        Assert.NotNull(clip);
        // Samples counts frames, not single values: the stereo row with 44100 frames reports
        // 44100, not 88200.
        Assert.Equal((AudioFormat.Wav, channels, rate, (long)frames), (clip!.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(seconds, clip.Length, 4);
        Assert.False(clip.Streamed);
        Assert.Same(clip, Resources.Load<AudioClip>("sounds_hit"));
    }

    [Fact]
    public void OggClipsAreReadFromTheirPagesAndStreamed()
    {
        File.Copy(ToneOgg, Path.Combine(_engine.ResourcesFolder, "battle01.ogg"));
        var clip = Resources.Load<AudioClip>("battle01")!;
        // 16537 samples at 22050 per second make just under 0.75 s, hence the loose tolerance on
        // the length.
        Assert.Equal((AudioFormat.Ogg, 1, 22050, 16537L), (clip.Format, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.75f, clip.Length, 2);
        Assert.True(clip.Streamed);
        Assert.Equal("battle01", clip.Name);

        // The same bytes as an asset package hands them out.
        var asset = new TextAsset("battle01", File.ReadAllBytes(ToneOgg));
        // Here the caller chooses whether the clip is streamed, and the data gives the same sample
        // count either way.
        var fromPackage = AudioClip.FromBytes(asset.Name, asset.Bytes, streamed: false);
        Assert.Equal(clip.Samples, fromPackage.Samples);
        Assert.False(fromPackage.Streamed);
    }

    /// <summary>
    /// The content decides, not the extension: a PNG header named .ogg is refused. In short.wav,
    /// 100 stereo 16-bit frames promise 400 bytes, but cutting the file at 100 leaves 100 - 44 =
    /// 56.
    /// </summary>
    public static TheoryData<string, byte[], string> NotSounds => new()
    {
        { "notes.wav", "just some text"u8.ToArray(), "is not a WAV or Ogg Vorbis sound (it starts with \"just som\")" },
        { "empty.wav", [], "it is empty" },
        { "picture.ogg", [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], "is not a WAV or Ogg Vorbis sound" },
        { "short.wav", Wav(1, 2, 44100, 16, 100)[..100], "its sample data is cut short (56 of 400 bytes)" },
        { "twelve.wav", Wav(1, 1, 44100, 12, 10, blockAlign: 2), "12-bit samples are not played" },
        { "adpcm.wav", Wav(2, 1, 44100, 16, 10), "sample encoding 2 is neither PCM nor float" },
        { "silent.wav", Wav(1, 1, 44100, 16, 0), "holds no samples" },
        { "theora.ogg", OggWithFirstPacket("\u0080theora"u8.ToArray()), "its first Ogg stream is not Vorbis" },
        { "cut.ogg", File.ReadAllBytes(ToneOgg)[..2000], "is cut short" },
    };

    private static byte[] OggWithFirstPacket(byte[] packet)
    {
        // One Ogg page: 27 header bytes, a segment table with one entry, and 40 bytes of payload.
        // The packet must fit into those 40 bytes, or CopyTo throws.
        var page = new byte[27 + 1 + 40];
        "OggS"u8.CopyTo(page);
        // Byte 26 holds the number of segments and byte 27 the length of the first, so the packet
        // starts at 28.
        page[26] = 1;
        page[27] = 40;
        packet.CopyTo(page, 28);
        return page;
    }

    [Theory]
    [MemberData(nameof(NotSounds))]
    public void AFileThatIsNotASoundIsRefusedWithItsName(string file, byte[] bytes, string why)
    {
        WriteBytes(file, bytes);
        string path = Path.Combine(_engine.ResourcesFolder, file);

        // Asked for without its extension, as game code does, so the loader has to find the file
        // and still name its full path in the error.
        var e = Assert.Throws<FormatException>(() => Resources.Load<AudioClip>(Path.GetFileNameWithoutExtension(file)));
        Assert.Contains(path, e.Message);
        Assert.Contains(why, e.Message);
        var direct = Assert.Throws<FormatException>(() => AudioClip.FromFile(path));
        Assert.Equal(e.Message, direct.Message);
        // Bytes have no path, so the message quotes the source text given by the caller.
        var fromBytes = Assert.Throws<FormatException>(() => AudioClip.FromBytes("sfx", bytes, source: "package sfx: win.wav"));
        Assert.Contains("'package sfx: win.wav'", fromBytes.Message);
        // Nothing half-made stays loaded, and the file is untouched.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // A missing file is not an error: Load returns null, unlike a file that exists but cannot
        // be read.
        Assert.Null(Resources.Load<AudioClip>("missing"));
    }

    /// <summary>
    /// Silent mono at 8000 samples per second, so 0.25 s is 2000 samples. Only the length and the
    /// name matter to the tests.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, new float[(int)(8000 * seconds)], 1, 8000);

    private static AudioSource Source(string name = "speaker")
    {
        var obj = new SceneObject(name);
        return obj.AddComponent<AudioSource>();
    }

    [Fact]
    public void ASourcePlaysOnTheSimulatedClockWithoutADevice()
    {
        // No output is set here, so the position has to come from the engine's own clock.
        var source = Source();
        source.Clip = Tone("win", 1f);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // It counts from the first frame that begins after it started.
        _engine.Step();
        Assert.Equal(0.1f, source.Time, 3);
        _engine.StepFrames(4);
        Assert.Equal(0.5f, source.Time, 3);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Half a second passes while paused and must not be counted; after UnPause the position
        // goes on from 0.5.
        _engine.StepFrames(5);
        Assert.Equal(0.5f, source.Time, 3);
        source.UnPause();
        _engine.StepFrames(4);
        Assert.Equal(0.9f, source.Time, 3);
        Assert.True(source.IsPlaying);
        // The tenth counted frame reaches the clip's full 1 s, and a source that does not loop
        // stops there.
        _engine.Step();
        Assert.False(source.IsPlaying);

        // Time runs in real time times the pitch, also while game time stands still.
        Engine.Time.TimeScale = 0f;
        source.Pitch = 2f;
        source.Play();
        _engine.StepFrames(2);
        // Two frames of 0.1 s at pitch 2 give 0.4. Play after the end starts again from 0.
        Assert.Equal(0.4f, source.Time, 3);
    }

    [Fact]
    public void APlayStartedInsideAFrameCountsFromTheNextFrame()
    {
        var source = Source();
        source.Clip = Tone("win", 1f);
        source.SceneObject.AddComponent<PlayInUpdate>();
        // Play runs in the middle of this frame, so the frame's 0.1 s is not credited to it and
        // the position is still 0 afterwards.
        _engine.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        _engine.Step();
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void ALoopWrapsAndOneShotsOverlap()
    {
        var source = Source();
        source.Clip = Tone("battle01", 0.5f);
        source.Loop = true;
        source.Play();
        _engine.StepFrames(7);
        // 0.7 s into a 0.5 s loop.
        Assert.Equal(0.2f, source.Time, 3);
        Assert.True(source.IsPlaying);

        var sfx = Source("sfx");
        var hit = Tone("role_hit", 0.25f);
        // One-shots start a frame apart, so their ages differ: at the count of three they are 0.2,
        // 0.1 and 0 s old, each lasting 0.25 s.
        sfx.PlayOneShot(hit);
        _engine.Step();
        sfx.PlayOneShot(hit, 0.5f);
        _engine.Step();
        sfx.PlayOneShot(Tone("skill_feijian", 0.25f));
        var mixer = AudioMixer.Current;
        // Filtered by source, because the looping clip of the other source has a voice in the same
        // mixer.
        Assert.Equal(3, mixer.Voices.Count(v => ReferenceEquals(v.Source, sfx)));

        _engine.Step();
        // The first ended at 0.25 s; the others still play over each other.
        Assert.Equal(2, mixer.Voices.Count(v => ReferenceEquals(v.Source, sfx)));
        Assert.True(sfx.IsPlaying);
        // The remaining two reach 0.4 and 0.3 s, past their 0.25 s, and a source without voices no
        // longer counts as playing.
        _engine.StepFrames(2);
        Assert.Equal(0, mixer.Voices.Count(v => ReferenceEquals(v.Source, sfx)));
        Assert.False(sfx.IsPlaying);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void AnOutputFollowsTheVoicesAndAFailingOneLeavesSilenceNotAnError()
    {
        var output = new RecordingOutput();
        // Attaching an output tells it the master volume at once, which is the first master 1 in
        // the list. The second comes from 1.5 being clamped to 1.
        AudioMixer.Current.Output = output;
        AudioListener.Volume = 1.5f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 0.5f;

        var source = Source();
        source.Volume = 0.8f;
        source.Clip = Tone("bgm", 1f);
        source.Loop = true;
        source.Play();
        // The one-shot's scale multiplies the source volume: 0.8 * 0.5 = 0.4. The master volume is
        // sent separately and is not part of either figure.
        source.PlayOneShot(Tone("win", 0.1f), 0.5f);
        source.Pause();
        source.UnPause();
        source.Mute = true;
        // The one-shot lasts 0.1 s and runs out during these frames, which is why its stop comes
        // before that of the looping clip, ended by deactivating the object.
        _engine.StepFrames(3);
        source.SceneObject.SetActive(false);

        Assert.Equal(new[]
        {
            "master 1", "master 1", "master 0.5",
            "start bgm loop=True volume=0.8 pitch=1 at=0",
            "start win loop=False volume=0.4 pitch=1 at=0",
            "pause bgm", "pause win", "resume bgm", "resume win",
            "volume bgm 0", "volume win 0",
            "stop win", "stop bgm",
        }, output.Calls);

        output.Fail = true;
        source.SceneObject.SetActive(true);
        source.Play();
        // Start now throws, yet the source keeps playing and its clock moves on by two frames, so
        // game logic that waits for a sound does not hang or fail.
        _engine.StepFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.Single(_engine.Log.Entries, e => e.Message.Contains("The sound output failed (no device)"));
    }

    [Fact]
    public void DestroyingAClipOrASourceStopsWhatItPlays()
    {
        var output = new RecordingOutput();
        AudioMixer.Current.Output = output;
        var source = Source();
        var clip = Tone("bgm", 1f);
        source.Clip = clip;
        source.Play();
        EngineObject.DestroyImmediate(clip);
        Assert.False(source.IsPlaying);
        // The voice is stopped before the clip is released, so the output does not drop data that
        // a voice is still using.
        Assert.Equal(["master 1", "start bgm loop=False volume=1 pitch=1 at=0", "stop bgm", "release bgm"], output.Calls);

        source.Clip = Tone("other", 1f);
        source.Play();
        // Destroy takes effect during the next step, unlike DestroyImmediate above. The clip
        // itself survives, so the last call is a stop with no release after it.
        EngineObject.Destroy(source.SceneObject);
        _engine.Step();
        Assert.Empty(AudioMixer.Current.Voices);
        Assert.Equal("stop other", output.Calls[^1]);
    }

    [Fact]
    public void SeekingAndCodeMadeClips()
    {
        // Two channels of 4410 samples, interleaved, make 4410 frames or 0.1 s at 44100 per
        // second.
        float[] samples = new float[2 * 4410];
        // Peaks at about 2, twice the allowed range. Value 16 is 2 * sin(1.6), almost 2, so it
        // must be clamped; it lies 2 * 16 bytes after the 44-byte header.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.1f) * 2f;
        var clip = AudioClip.Create("made", samples, 2, 44100);
        Assert.Equal((2, 44100, 4410L), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.1f, clip.Length, 4);
        // Over-range samples are clamped into the 16-bit range.
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(clip.EncodedBytes.AsSpan(44 + 2 * 16)));

        var source = Source();
        source.Clip = Tone("long", 2f);
        // A position set before Play is where playback starts: 1.5 plus three frames is 1.8.
        source.Time = 1.5f;
        source.Play();
        _engine.StepFrames(3);
        Assert.Equal(1.8f, source.Time, 3);
        // Seeking while playing shows at once, and counting goes on from the new position.
        source.Time = 0.2f;
        Assert.Equal(0.2f, source.Time, 3);
        _engine.Step();
        Assert.Equal(0.3f, source.Time, 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Time = -1f);
        // Three values cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("slow", new float[3], 1, 10));
        // Volume is clamped quietly, whereas a bad pitch or time throws.
        source.Volume = 7f;
        Assert.Equal(1f, source.Volume);
    }
}
