/*
 * Sorts each trigger contact by the name of the object touched. Entrance and holding-board
 * contacts go to the game manager, while a bottom wall starts a routine that moves and spins the
 * sword over several frames. A multiplier board asks the manager for extra swords, and the set of
 * board ids kept on this sword stops a repeat contact from multiplying it again.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>A falling sword: what it touches decides what becomes of it (the tube's entrance, a bottom wall, a
/// multiplier board, a holding board).</summary>
public sealed class Sword : Behaviour
{
    public GameManager? gamedManager;
    /// <summary>Instance ids of the multiplier boards that multiplied this sword already.</summary>
    [NonSerialized] public HashSet<int> processedDoubles = new();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.SceneObject;
        string name = obj.Name;
        if (name == "Entrance")
        {
            gamedManager!.swordEntrance(SceneObject);
        }
        else if (name == "bottomWall1")
        {
            StartRoutine(SwordRotateAnimationRoutine(new Vector3(0, -3, 0), null));
        }
        else if (name == "bottomWall2")
        {
            StartRoutine(SwordRotateAnimationRoutine(new Vector3(0, -3.5f, 0), null));
        }
        else if (name.StartsWith("double", StringComparison.Ordinal))
        {
            Multiply(obj);
        }
        else if (name.StartsWith("WhiteBoard", StringComparison.Ordinal))
        {
            Log.Info(name);
            gamedManager!.swordTouchWhiteBoadr(this, obj);
        }
    }

    private void Multiply(SceneObject board)
    {
        // Add returns false for an id already in the set, so re-entering the same board's trigger
        // adds nothing.
        if (!processedDoubles.Add(board.InstanceId)) return;
        // The count follows the six letters of "double"; a name without a valid number there
        // spawns nothing.
        if (!int.TryParse(board.Name.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        // This sword counts as one of the n, so "double3" requests two more and "double1" none.
        for (int i = 0; i < n - 1; i++) gamedManager!.addSpawnSword(this);
    }

    /// <summary>Throws the sword to <paramref name="targetPosition"/>, spinning it three quarters of a turn.</summary>
    public void SwordRotateAnimation(Vector3 targetPosition, Action? onComplete = null)
        => StartRoutine(SwordRotateAnimationRoutine(targetPosition, onComplete));

    private IEnumerator SwordRotateAnimationRoutine(Vector3 target, Action? onComplete)
    {
        // Lasts between 0.8 and 1.2 seconds, so swords landing together don't move in step.
        float duration = 1f + RandomSource.Range(-0.2f, 0.2f);
        var start = Transform.Position;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            Transform.Position = start + (target - start) * Math.Clamp(elapsed / duration, 0f, 1f);
            float degrees = 270f / duration * Time.DeltaTime;
            Transform.Rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        // The loop ends before writing a full-progress step, so the exact end position is set
        // here.
        Transform.Position = target;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -270f * MathF.PI / 180f);
        onComplete?.Invoke();
    }
}
