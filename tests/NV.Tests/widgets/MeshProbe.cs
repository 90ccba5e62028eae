/*
 * Records a graphic's mesh as it passes through the modifier step, without changing it, so that
 * tests can inspect it.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

/// <summary>Keeps what the graphic built last and counts the builds.</summary>
internal sealed class MeshProbe : Behaviour, IMeshModifier
{
    public List<UIVertex> Vertices { get; } = new();
    public int Builds { get; private set; }

    public void ModifyMesh(VertexHelper vertexHelper)
    {
        // Empty meshes count as builds too.
        Builds++;
        Vertices.Clear();
        var vertex = default(UIVertex);
        for (int i = 0; i < vertexHelper.currentVertCount; i++)
        {
            vertexHelper.PopulateUIVertex(ref vertex, i);
            Vertices.Add(vertex);
        }
    }
}
