/*
 * Checks what the static Application, Screen, RandomSource and Input classes report while a test
 * engine runs, and the edge rules of Rect. Most tests start an engine with chosen options, change
 * something through the host or the static class, and read the result back. Input set on the host
 * becomes visible only after a Step, so those tests step one frame between a change and its check.
 * Engines that share a folder run one after the other, with the first disposed before the second
 * starts.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. They must not here, because the static
/// classes reflect whichever engine is running.
/// </summary>
[Collection("Engine")]
public sealed class PlatformTests
{
    [Fact]
    public void Application_reports_the_options_it_was_started_with()
    {
        using var e = new TestEngine(o => o with { AppVersion = "1.2.3", SystemLanguage = SystemLanguage.English });
        Assert.Equal("1.2.3", Application.Version);
        Assert.Equal("Android", Application.Platform);
        Assert.Equal(e.Folder, Application.DataPath);
        Assert.Equal(e.UserFolder, Application.PersistentDataPath);
        Assert.Equal(SystemLanguage.English, Application.SystemLanguage);
        Assert.True(Application.IsPlaying);
        Assert.False(string.IsNullOrEmpty(Application.DeviceId));

        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Application.ReachabilityOverride = NetworkReachability.ViaCarrierData;
        Assert.Equal(NetworkReachability.ViaCarrierData, Application.InternetReachability);
        Application.ReachabilityOverride = null;
        // Null removes the override, which gives the choice back to the platform's own answer.
        Assert.Null(Application.ReachabilityOverride);

        Assert.False(Application.IsQuitting);
        // Quit raises the flag and returns, so the test can go on and read it.
        Application.Quit();
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void The_device_id_stays_the_same_for_one_user_folder()
    {
        string id;
        // The test picks the folder itself because it has to outlive the first engine; the finally
        // block removes it.
        string folder = Path.Combine(Path.GetTempPath(), "engine-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new TestEngine(folder: folder)) id = Application.DeviceId;
            using (new TestEngine(folder: folder)) Assert.Equal(id, Application.DeviceId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        // Both engines are disposed by now, and without a running one the static properties throw.
        Assert.Throws<InvalidOperationException>(() => Application.Version);
    }

    [Fact]
    public void An_unwritable_device_id_still_lets_the_app_start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "engine-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "user", "device_id"));  // a folder where the file belongs
        try
        {
            using var e = new TestEngine(folder: folder);
            // The id cannot be stored, because a directory already has that name, yet one of 32
            // characters is still available and the failure is only a warning.
            Assert.Equal(32, Application.DeviceId.Length);
            Assert.True(e.Log.Contains(LogLevel.Warning, "device id"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Screen_has_a_size_a_safe_area_and_a_sleep_timeout()
    {
        using var e = new TestEngine(o => o with { ScreenWidth = 720, ScreenHeight = 1280 });
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, 720, 1280), Screen.SafeArea);
        // The area starts at 40 and is 1200 high, so it ends at 1240 and leaves 40 free at either
        // end of the 1280.
        e.Host.Context.SetSafeArea(new Rect(0, 40, 720, 1200));
        Assert.Equal(new Rect(0, 40, 720, 1200), Screen.SafeArea);
        e.Host.Context.ResizeScreen(1080, 1920);
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        // Null drops the explicit area, so the safe area covers the full screen again, at the size
        // set by the resize.
        e.Host.Context.SetSafeArea(null);
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.SafeArea);
        Assert.Equal(Screen.SystemSetting, Screen.SleepTimeout);
        Screen.SleepTimeout = Screen.NeverSleep;
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        // Alternates the two kinds of draw, ten of each, so both must follow the seed. ToArray
        // makes the draws happen at once, while the engine is still running, and not later when
        // the results are compared.
        float[] Draw() => Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? RandomSource.Value : RandomSource.Range(-5f, 5f)).ToArray();
        float[] first, second;
        using (new TestEngine(o => o with { RandomSeed = 1234 })) first = Draw();
        using (new TestEngine(o => o with { RandomSeed = 1234 })) second = Draw();
        Assert.Equal(first, second);
        using (new TestEngine(o => o with { RandomSeed = 99 }))
        {
            Assert.NotEqual(first, Draw());
            // Reseeding restarts the sequence from its first number even though 20 draws have
            // already been made.
            RandomSource.InitState(1234);
            Assert.Equal(first, Draw());
            for (int i = 0; i < 200; i++)
            {
                Assert.InRange(RandomSource.Range(3, 6), 3, 5);  // the maximum is excluded
                Assert.InRange(RandomSource.Value, 0f, 1f);
            }
            // An empty range returns its minimum instead of throwing.
            Assert.Equal(4, RandomSource.Range(4, 4));
        }
    }

    [Fact]
    public void Scripted_input_reports_presses_and_releases_for_one_frame()
    {
        using var e = new TestEngine();
        var input = e.Host.Input;
        input.Pointer = new Vector2(10, 20);
        input.Press(0);
        input.PressKey(Key.Space);
        input.Scroll(2f);
        e.Step();
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.Equal(2f, Input.MouseScrollDelta);

        // A press counts as down for one frame only. The button and key stay held until released,
        // while the scroll amount drops back to zero.
        e.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.Equal(0f, Input.MouseScrollDelta);

        input.Release(0);
        input.ReleaseKey(Key.Space);
        e.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetMouseButton(0));
        e.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Press(31));
    }

    /// <summary>
    /// Reports Enter as held on every poll. Clearing first makes the result independent of what the
    /// frame held before.
    /// </summary>
    private sealed class FixedInput : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            frame.Keys.Clear();
            frame.Keys.Add(Key.Enter);
        }
    }

    [Fact]
    public void The_frame_polls_the_input_source_it_was_given()
    {
        using var e = new TestEngine();
        e.Host.Context.Frame.InputSource = new FixedInput();
        e.Step();
        // The source supplies only the held keys. The engine works out the press itself: Enter was
        // not held before this first poll, so it counts as just pressed.
        Assert.True(Input.GetKeyDown(Key.Enter));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10f, 2f, false)]    // the maximum edge is outside
    [InlineData(-0.01f, 2f, false)]
    public void A_rectangle_holds_points_from_its_minimum_up_to_its_maximum(float x, float y, bool inside)
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.Equal(inside, r.Contains(new Vector2(x, y)));
        Assert.Equal(new Vector2(5, 2.5f), r.Center);
        Assert.Equal(r, Rect.MinMax(0, 0, 10, 5));
        // The other rectangle covers 9 to 14 by 4 to 9, so the two share the corner from (9, 4) to
        // (10, 5).
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        // Here the edges only touch at x = 10, which is not an overlap.
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
    }
}
