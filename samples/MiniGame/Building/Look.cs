using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Skeletons;

namespace CupGame;

/// <summary>What a template's picture is made of, kept in saved fields so every copy of the template looks the same:
/// the sprite (with its colour and order), the line (points, width, material, colours) or the skeleton it shows.
/// Put on a template before its other components: it dresses the copy's renderers when the copy wakes.</summary>
public sealed class Look : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int order;
    public Vector3[]? line;
    public float lineWidth = 0.1f;
    public Material? lineMaterial;
    public bool lineWorldSpace;
    public Color lineColor = Color.White;
    public bool lineTiled;
    public SkeletonDataAsset? skeleton;
    public string? animation;
    public bool loop = true;

    protected override void Awake()
    {
        if (sprite != null)
        {
            var renderer = GetComponent<SpriteRenderer>() ?? SceneObject.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Color = color;
            renderer.SortingOrder = order;
        }
        if (line is { Length: > 0 })
        {
            var renderer = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
            renderer.UseWorldSpace = lineWorldSpace;
            renderer.StartWidth = renderer.EndWidth = lineWidth;
            renderer.PositionCount = line.Length;
            renderer.SetPositions(line);
            renderer.ColorGradient = new Gradient(lineColor, lineColor);
            renderer.SortingOrder = order;
            renderer.TextureMode = lineTiled ? LineTextureMode.Tile : LineTextureMode.Stretch;
            if (lineMaterial != null) renderer.SharedMaterial = lineMaterial;
        }
        if (skeleton != null)
        {
            var ani = GetComponent<SkeletonAnimation>() ?? SceneObject.AddComponent<SkeletonAnimation>();
            ani.StartingAnimation = animation;
            ani.Loop = loop;
            ani.UpdateWhenInvisible = SkeletonUpdateMode.FullUpdate;
            ani.SkeletonDataAsset = skeleton;
            if (ani.MeshRenderer != null) ani.MeshRenderer.SortingOrder = order;
        }
    }
}
