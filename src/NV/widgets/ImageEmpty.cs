using Engine.UI;

namespace NV;

/// <summary>A graphic that draws nothing: an invisible area that still takes pointer hits.</summary>
public class ImageEmpty : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vertexHelper) => vertexHelper.Clear();
}
