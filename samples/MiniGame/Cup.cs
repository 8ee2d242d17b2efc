using System.Numerics;
using Engine;

/// <summary>The cup the player drags sideways, with a finger or the mouse; swords drop from it.</summary>
/// <remarks>The cup follows the drag's horizontal movement scaled by the screen's width (a 1080-pixel wide screen
/// moves it <see cref="moveSpeed"/> × pixels × frame time), kept between <see cref="minX"/> and <see cref="maxX"/>.</remarks>
public sealed class Cup : Behaviour
{
    public float moveSpeed = 0.5f;
    public float minX = -2.3f;
    public float maxX = 1.2f;
    private Vector2 inputStartPos;
    private bool isDragging;

    /// <summary>True while a drag holds the cup.</summary>
    public bool IsDragging => isDragging;

    protected override void Update()
    {
        switch (DragInput.Read(out var at))
        {
            case DragPhase.Began:
                inputStartPos = at;
                isDragging = true;
                break;
            case DragPhase.Moved:
                if (isDragging) DragTo(at);
                break;
            case DragPhase.Ended:
                isDragging = false;
                break;
        }
    }

    private void DragTo(Vector2 p)
    {
        var position = Transform.Position;
        float x = position.X + Screen.Width / 1080f * (p.X - inputStartPos.X) * moveSpeed * Time.DeltaTime;
        if (x < minX) x = minX;
        else if (x > maxX) x = maxX;
        Transform.Position = new Vector3(x, position.Y, position.Z);
        inputStartPos = p;
    }
}
