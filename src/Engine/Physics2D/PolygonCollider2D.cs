namespace Engine;

/// <summary>
/// A 2D area given by the closed outline <see cref="points"/> in the object's local x-y plane,
/// shifted by <see cref="offset"/>. It answers whether a world point lies inside (even-odd rule)
/// and cuts itself into a mesh; it takes no part in any physics simulation.
/// </summary>
public sealed class PolygonCollider2D : Behaviour
{
    private Vector2[] _points = [];

    public Vector2 offset { get; set; }

    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set => _points = (Vector2[])value.Clone();
    }

    public int pathCount => 1;

    public Vector2[] GetPath(int index) => index == 0 ? points : throw new ArgumentOutOfRangeException(nameof(index), "the polygon has one path");

    public void SetPath(int index, Vector2[] path)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "the polygon has one path");
        points = path;
    }

    /// <summary>Whether <paramref name="worldPoint"/>, projected along the object's z onto its plane, lies inside the outline.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (_points.Length < 3) return false;
        var local = (Vector2)transform.InverseTransformPoint(worldPoint) - offset;
        bool inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            Vector2 p = _points[i], q = _points[j];
            if ((p.y > local.y) != (q.y > local.y) && local.x < (q.x - p.x) * (local.y - p.y) / (q.y - p.y) + p.x) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// The outline cut into triangles, its vertices in world space. There is no rigid body to
    /// follow, so both flags are accepted for callers that pass them and change nothing.
    /// </summary>
    public Mesh CreateMesh(bool useBodyPosition, bool useBodyRotation)
    {
        var mesh = new Mesh { name = $"{name} polygon" };
        mesh.vertices = _points.Select(p => transform.TransformPoint(p + offset)).ToArray();
        mesh.triangles = PolygonTriangulator.Triangulate(_points);
        return mesh;
    }
}
