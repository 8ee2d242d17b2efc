using Engine;
using Engine.Desktop;

namespace App;

/// <summary>Runs the host's frames uncapped from the first frame until the downloaded game's entry component is added.</summary>
/// <remarks>
/// The start-up states, the hot update's state machine and the package operations each advance once per frame, so at
/// the frame-rate cap most of a warm start is spent waiting for the next frame. Uncapped, the same steps take the same
/// frames, only sooner. The cap comes back for good once the game is handed over (or after
/// <see cref="MostSecondsUncapped"/>, so a launch stuck on a slow line does not spin a core), and for as long as a
/// dialog waits for the player.
/// </remarks>
public sealed class LoadingFrames : IDisposable
{
    /// <summary>Real seconds after which the cap returns even if the game never started.</summary>
    public const double MostSecondsUncapped = 20;

    private readonly DesktopHost _host;
    private readonly Func<LoadingState> _probe;
    private readonly IDisposable _hook;
    private double _uncappedSeconds;
    private double _lastCheck = double.NaN;
    private int _frames;
    private bool _done;

    private LoadingFrames(DesktopHost host, Func<LoadingState> probe)
    {
        _host = host;
        _probe = probe;
        _host.Uncapped = true;
        _hook = host.Context.Frame.AddHook(FramePhase.LateUpdate, Check, "App.LoadingFrames");
    }

    /// <summary>What the launch is doing, as far as the frame rate cares.</summary>
    public enum LoadingState
    {
        /// <summary>Steps are running: frames go uncapped.</summary>
        Loading,

        /// <summary>A dialog waits for the player: capped until it closes.</summary>
        WaitingForPlayer,

        /// <summary>The game's entry component was added: capped from now on.</summary>
        HandedOver,
    }

    /// <summary>Starts uncapped frames on <paramref name="host"/>, watching the launch through <paramref name="probe"/>.</summary>
    public static LoadingFrames Start(DesktopHost host, Func<LoadingState> probe)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(probe);
        return new LoadingFrames(host, probe);
    }

    /// <summary>Whether frames run uncapped, given what the launch is doing and how long it has run uncapped.</summary>
    public static bool Uncapped(LoadingState state, double uncappedSeconds)
        => state == LoadingState.Loading && uncappedSeconds < MostSecondsUncapped;

    public void Dispose()
    {
        _hook.Dispose();
        if (!_done) _host.Uncapped = false;
    }

    private void Check()
    {
        if (_done) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (_host.Uncapped && !double.IsNaN(_lastCheck)) _uncappedSeconds += now - _lastCheck;
        _lastCheck = now;
        _frames++;
        var state = _probe();
        bool uncapped = Uncapped(state, _uncappedSeconds);
        if (state == LoadingState.HandedOver || _uncappedSeconds >= MostSecondsUncapped)
        {
            _done = true;
            _host.Uncapped = false;
            Log.Info("Frame rate cap back after {0} loading frames ({1})", _frames,
                state == LoadingState.HandedOver ? "the game started" : $"still loading after {MostSecondsUncapped} s");
            return;
        }
        _host.Uncapped = uncapped;
    }
}
