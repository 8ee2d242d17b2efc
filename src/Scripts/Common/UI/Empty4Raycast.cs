using Engine.UI;

namespace Common;

/// <summary>An invisible graphic that only catches pointer rays over its rectangle.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
