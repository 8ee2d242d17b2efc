/*
 * A board that can slide between two horizontal limits while its count label, a separate object,
 * is kept in step with it. Init must run first, as it stores the label's parent and creates the
 * label; setMove then turns on the per-frame movement.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A multiplier board: a sword passing it becomes <see cref="addCount"/> swords.</summary>
public sealed class DoubleBoard : Behaviour
{
    public SceneObject? countText;
    [NonSerialized] public SceneObject? addCountLabel;
    [NonSerialized] public Text? addCountText;
    public int addCount;
    public bool isMove;
    public float mL, mR;
    public float moveSpeed = 2f;
    [Serialized] private int moveDirection = 1;
    private Transform? _parent;

    /// <summary>The "X3" label.</summary>
    public SceneObject? Label => addCountLabel;

    public void Init(int addCount, Transform parent)
    {
        _parent = parent;
        this.addCount = addCount;
        // A repeated Init still updates the parent and count but keeps the existing label, its
        // text and the object's name.
        if (addCountLabel != null) return;
        string count = addCount.ToString(CultureInfo.InvariantCulture);
        SceneObject.Name = "double" + count;
        (addCountLabel, addCountText) = BoardLabel.Make(countText!, _parent, "doubleText" + count, "X" + count);
        PlaceLabel();
    }

    public void setMove(float mL, float mR, float moveSpeed)
    {
        this.mL = mL;
        this.mR = mR;
        this.moveSpeed = moveSpeed;
        isMove = true;
    }

    protected override void Update()
    {
        if (isMove) move();
    }

    public void move()
    {
        var t = Transform;
        // Moves along the board's own X axis, while the limits below compare world X.
        t.Position += Vector3.Transform(Vector3.UnitX, t.Rotation) * (moveSpeed * moveDirection * Time.DeltaTime);
        var p = t.Position;
        if (p.X >= mR)
        {
            // The direction is set outright, not flipped, so staying at a limit cannot reverse it
            // twice. With mR 1, a step from 0.95 to 1.15 snaps to 1 and the next goes left.
            moveDirection = -1;
            t.Position = p with { X = mR };
        }
        else if (p.X <= mL)
        {
            moveDirection = 1;
            t.Position = p with { X = mL };
        }
        PlaceLabel();
    }

    protected override void OnDestroy()
    {
        // The label is destroyed explicitly so that it does not outlive its board.
        if (addCountLabel != null) Destroy(addCountLabel);
    }

    private void PlaceLabel() => BoardLabel.Place(this, _parent, addCountLabel, 0f);
}
