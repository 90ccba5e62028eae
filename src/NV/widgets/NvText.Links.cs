using Engine;
using Engine.UI;

namespace NV;

public partial class NvText
{
    /// <summary>A link of the text: its vertices, its target and one clickable box per line it covers, in the label's space.</summary>
    public sealed class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }

    // A vertex left of the box's left edge starts the link's next line.
    private void MeasureLinks(VertexHelper vertexHelper)
    {
        int count = vertexHelper.currentVertCount;
        var vertex = default(UIVertex);
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            if (link.startIndex >= count) continue;
            vertexHelper.PopulateUIVertex(ref vertex, link.startIndex);
            var box = new Rect(vertex.position.x, vertex.position.y, 0, 0);
            for (int i = link.startIndex; i < link.endIndex && i < count; i++)
            {
                vertexHelper.PopulateUIVertex(ref vertex, i);
                var p = vertex.position;
                if (p.x < box.xMin)
                {
                    link.boxes.Add(box);
                    box = new Rect(p.x, p.y, 0, 0);
                }
                else box = Rect.MinMax(MathF.Min(box.xMin, p.x), MathF.Min(box.yMin, p.y), MathF.Max(box.xMax, p.x), MathF.Max(box.yMax, p.y));
            }
            link.boxes.Add(box);
        }
    }
}
