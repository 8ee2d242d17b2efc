using System.Numerics;
using Engine;

/// <summary>The sword-stock indicator: bobs up and down over where it was placed.</summary>
public sealed class SwordReally : Behaviour
{
    public float floatSpeed = 1f;
    public float floatHeight = 0.5f;
    private Vector3 startPos;
    private float randomOffset;

    protected override void Start()
    {
        startPos = Transform.Position;
        randomOffset = RandomSource.Range(0f, 2f * MathF.PI);
    }

    protected override void Update()
    {
        Transform.Position = new Vector3(startPos.X, startPos.Y + floatHeight * MathF.Sin(Time.GameTime * floatSpeed + randomOffset), startPos.Z);
    }
}
