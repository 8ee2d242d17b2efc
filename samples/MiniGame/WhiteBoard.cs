using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

/// <summary>A holding board: catches falling swords, bends under them and lets them all fall once it holds
/// <see cref="unlockCount"/> of them.</summary>
public sealed class WhiteBoard : Behaviour
{
    public SceneObject? LockText;
    [NonSerialized] public SceneObject? whiteBoardUnLockLabel;
    [NonSerialized] public Text? whiteBoardUnLockLabelText;
    [NonSerialized] public BendBoardManager? boardManager;
    [NonSerialized] public List<SceneObject> swordInWhiteBoadrList = new();
    public int unlockCount;
    public bool isMove;
    public float mL, mR;
    public float moveSpeed = 2f;
    [Serialized] private int moveDirection = 1;
    private Transform? _parent;

    /// <summary>The label showing how many swords are still needed.</summary>
    public SceneObject? Label => whiteBoardUnLockLabel;

    /// <summary>Sets the board up once: its bend line and its label.</summary>
    public void Init(int unlockCount, Transform parent)
    {
        _parent = parent;
        this.unlockCount = unlockCount;
        if (whiteBoardUnLockLabel != null) return;
        boardManager = GetComponent<BendBoardManager>();
        boardManager!.max = unlockCount;
        boardManager.Init();
        string count = unlockCount.ToString(CultureInfo.InvariantCulture);
        (whiteBoardUnLockLabel, whiteBoardUnLockLabelText) = BoardLabel.Make(LockText!, _parent, "UnlockLabel" + count, count);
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

    /// <summary>One frame of the back-and-forth movement between <see cref="mL"/> and <see cref="mR"/>.</summary>
    public void move()
    {
        var t = Transform;
        t.Position += Vector3.Transform(Vector3.UnitX, t.Rotation) * (moveSpeed * moveDirection * Time.DeltaTime);
        var p = t.Position;
        if (p.X >= mR)
        {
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

    /// <summary>Holds a sword the controller stopped on the board; the board lets go once it holds enough.</summary>
    public void addWhiteBoadrSword(SceneObject sword)
    {
        var bend = boardManager!;
        bend.AddSowrd(1);
        unlockCount -= 1;
        if (whiteBoardUnLockLabel != null)
        {
            int drop = bend.max == 0 ? 0 : 2 * (10 / bend.max);
            var lt = whiteBoardUnLockLabel.Transform;
            lt.Position -= new Vector3(0, drop, 0);
            if (whiteBoardUnLockLabelText != null) whiteBoardUnLockLabelText.Content = Math.Max(unlockCount, 0).ToString(CultureInfo.InvariantCulture);
        }
        sword.Transform.SetParent(Transform, worldPositionStays: true);
        swordInWhiteBoadrList.Add(sword);
        Log.Info(swordInWhiteBoadrList.Count.ToString(CultureInfo.InvariantCulture));
        if (bend.current >= bend.max) Release();
    }

    private void Release()
    {
        var parent = Transform.Parent;
        foreach (var sword in swordInWhiteBoadrList)
        {
            if (sword == null) continue;
            sword.Transform.SetParent(parent, worldPositionStays: true);
            if (sword.GetComponent<Rigidbody2D>() is not { } body) continue;
            body.GravityScale = 1f;
            // A sword that lay still long enough went to sleep, and gravity alone does not wake it.
            body.WakeUp();
        }
        SceneObject.SetActive(false);
        if (whiteBoardUnLockLabel != null) whiteBoardUnLockLabel.SetActive(false);
    }

    /// <summary>Removes the held swords and the label (the board's own object is the caller's to destroy).</summary>
    public void Destroy()
    {
        if (whiteBoardUnLockLabel == null) return;
        foreach (var sword in swordInWhiteBoadrList) if (sword != null) EngineObject.Destroy(sword);
        swordInWhiteBoadrList.Clear();
        EngineObject.Destroy(whiteBoardUnLockLabel);
    }

    private void PlaceLabel() => BoardLabel.Place(this, _parent, whiteBoardUnLockLabel, 25f);
}
