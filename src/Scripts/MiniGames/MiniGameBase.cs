using Engine;

namespace MiniGames;

/// <summary>What the downloaded game drives any mini-game through: <see cref="Init"/> starts it at a stage, and
/// <see cref="OnGameExit"/> hears the result when the player leaves.</summary>
/// <remarks>The mini-game never unloads itself: after <see cref="OnGameExit"/> the downloaded game decides what
/// follows (close the mini-game's scene, show the lobby, start another stage).</remarks>
public abstract class MiniGameBase : Behaviour
{
    /// <summary>Receives the result JSON when the player leaves a mini-game; may be unset.</summary>
    public static Action<string>? OnGameExit;

    protected MiniGameBase()
    {
    }

    /// <summary>Starts, or starts again, the mini-game at <paramref name="stage"/>.</summary>
    public abstract void Init(int stage);
}
