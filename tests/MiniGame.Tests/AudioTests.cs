/*
 * Tests the audio manager through the volumes the test bed records for each sound and through the
 * state of its two sources. Music volume sits on its source, while effects volume is applied per
 * sound and leaves the effect source at 1. Persistence is checked across a process boundary: Probe
 * runs a helper program against the same user folder, reading what the bed stored or storing what
 * the bed should pick up. The last two tests assemble managers by hand on inactive objects, since
 * activation is what makes them load their clips.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Audio;

namespace MiniGame.Tests;

/// <summary>The mini-game's sounds by name and the player's two volumes, kept in the preferences and read back by a
/// second process.</summary>
[Collection("Engine")]
public sealed class AudioTests
{
    [Fact]
    public void A_first_start_plays_at_0_7_and_effects_take_the_effects_volume_once()
    {
        using var bed = new CupBed();
        bed.Manager.Init(0);
        Assert.Equal(("battle01", 0.7f), bed.Volumes[^1]);
        Assert.Equal(0.7f, bed.Audio.bgmSource!.Volume);
        Assert.True(bed.Audio.bgmSource.IsPlaying && bed.Audio.bgmSource.Loop);
        Assert.Equal(1f, bed.Audio.sfxSource!.Volume);
        bed.Audio.PlaySFX("win", 0.5f);
        // 0.35 is the effects volume 0.7 times the requested 0.5. Had the source carried 0.7 as
        // well, the sound would come out at 0.245.
        Assert.Equal(("win", 0.35f), bed.Volumes[^1]);
        Assert.True(bed.Audio.sfxSource.IsPlaying);
        // Unknown names must be ignored quietly: no sound is added to the record and no warning is
        // logged.
        int before = bed.Sounds.Count;
        bed.Audio.PlaySFX("no_such_sound");
        bed.Audio.PlayBGM("no_such_music");
        Assert.Equal(before, bed.Sounds.Count);
        Assert.Empty(bed.Logs.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(1.5f, -2f, "1", "0")]
    [InlineData(0.25f, 0.5f, "0.25", "0.5")]
    public void Volumes_are_clamped_and_kept_for_the_next_process(float bgm, float sfx, string bgmStored, string sfxStored)
    {
        string user = Path.Combine(Path.GetTempPath(), "cupgame-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The bed is closed before the probe starts, and the probe is another process, so it
            // can see only what reached the user folder.
            using (var bed = new CupBed(userFolder: user))
            {
                bed.Audio.SetBGMVolume(bgm);
                bed.Audio.SetSFXVolume(sfx);
                // Out-of-range values are clamped to 0..1: 1.5 is stored as "1" and -2 as "0". The
                // invariant culture keeps "0.25" readable where the decimal sign is a comma.
                Assert.Equal(float.Parse(bgmStored, System.Globalization.CultureInfo.InvariantCulture), bed.Audio.bgmSource!.Volume);
                Assert.Equal(1f, bed.Audio.sfxSource!.Volume);
                bed.Step();
            }
            Assert.Equal("BGMVolume=" + bgmStored, Probe(user, "read-float", "BGMVolume"));
            Assert.Equal("SFXVolume=" + sfxStored, Probe(user, "read-float", "SFXVolume"));
        }
        finally { Directory.Delete(user, recursive: true); }
    }

    [Fact]
    public void Volumes_another_process_stored_are_the_ones_played_at()
    {
        string user = Path.Combine(Path.GetTempPath(), "cupgame-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder and both values must exist before the bed is built, because the manager
            // is expected to start from them.
            Directory.CreateDirectory(user);
            Probe(user, "write-float", "SFXVolume", "0.4");
            Probe(user, "write-float", "BGMVolume", "0.5");
            using var bed = new CupBed(userFolder: user);
            bed.Manager.Init(0);
            Assert.Equal(("battle01", 0.5f), bed.Volumes[^1]);
            bed.Audio.PlaySFX("role_hit");
            // Not 0.4 × 0.4: the effect source stays at 1.
            Assert.Equal(("role_hit", 0.4f), bed.Volumes[^1]);
            Assert.Equal(1f, bed.Audio.sfxSource!.Volume);
        }
        finally { Directory.Delete(user, recursive: true); }
    }

    [Fact]
    public void A_fade_over_no_time_sets_the_volume_in_its_first_step_and_keeps_the_preference()
    {
        using var bed = new CupBed();
        bed.Manager.Init(0);
        var fade = bed.Audio.FadeBGM(0f, 0f);
        // Stepping the routine by hand runs its first step without any frame, which shows that a
        // zero duration neither divides by zero nor waits.
        fade.MoveNext();
        Assert.Equal(0f, bed.Audio.bgmSource!.Volume);
        // A fade moves the source's volume only. The player's setting stays at 0.7, and nothing is
        // written to the preferences.
        Assert.Equal(0.7f, bed.Audio.BgmVolume);
        Assert.False(Preferences.HasKey(AudioManager.BgmKey));
        // Puts the source at 1, the starting point of the next fade. Halfway to 0.2 is 0.6, the
        // middle of the range below; after 70 steps the volume must equal the target exactly.
        bed.Audio.SetBGMVolume(1f);
        var slow = bed.Audio.FadeBGM(0.2f, 1f);
        bed.Audio.StartRoutine(slow);
        bed.Step(30);
        Assert.InRange(bed.Audio.bgmSource.Volume, 0.45f, 0.75f);
        bed.Step(40);
        Assert.Equal(0.2f, bed.Audio.bgmSource.Volume);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_clips()
    {
        using var bed = new CupBed();
        var first = bed.Audio;
        var obj = new SceneObject("AudioManager2");
        // Kept inactive until its clips are assigned, so the manager doesn't start up with an
        // empty list.
        obj.SetActive(false);
        var second = obj.AddComponent<AudioManager>();
        second.musicClips = [AudioClip.Create("battle01", new float[100], 1, 22050)];
        obj.SetActive(true);
        bed.Step();
        // A destroyed object compares equal to null, although the variable still holds a
        // reference.
        Assert.True(obj == null);
        Assert.Same(first, AudioManager.Instance);
        Assert.Equal(5, first.audioLibrary.Count);
    }

    [Fact]
    public void A_clip_name_used_twice_is_warned_about_and_the_first_clip_kept()
    {
        using var bed = new CupBed(build: false);
        var obj = new SceneObject("AudioManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<AudioManager>();
        var one = AudioClip.Create("win", new float[100], 1, 22050);
        var two = AudioClip.Create("win", new float[200], 1, 22050);
        manager.bgmSource = obj.AddComponent<AudioSource>();
        manager.sfxSource = obj.AddComponent<AudioSource>();
        manager.musicClips = [one];
        manager.soundEffects = [two, AudioClip.Create("defeat", new float[100], 1, 22050)];
        obj.SetActive(true);
        // No frame is stepped first: the library is filled during activation. "win" is in both
        // lists and the music clip wins, leaving two entries, "win" and "defeat".
        Assert.Same(one, manager.audioLibrary["win"]);
        Assert.Equal(2, manager.audioLibrary.Count);
        Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.Contains("'win' is used twice", StringComparison.Ordinal));
        Assert.Equal(0.7f, manager.BgmVolume);
        Assert.Equal(0.7f, manager.bgmSource.Volume);
    }

    /// <summary>
    /// Runs the probe program on the given user folder and returns its trimmed output. A missing
    /// program, a timeout or a non-zero exit code fails the test, the last with the probe's error
    /// text.
    /// </summary>
    private static string Probe(string user, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "prefs-probe", "PrefsProbe.dll");
        Assert.True(File.Exists(dll), $"the probe program was not built beside the tests: {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(user);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs: a probe that filled an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the probe did not finish");
        Assert.True(process.ExitCode == 0, $"probe failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result.Trim();
    }
}
