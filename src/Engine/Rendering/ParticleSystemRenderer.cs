using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the live particles of the particle system on its object as squares facing the
/// camera's view axis, each the particle's size, colour and texture (the material's main texture).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private UIVertex[] _vertices = [];
    private int[] _indices = [];

    internal override void Draw(IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        _system ??= GetComponent<ParticleSystem>();
        if (_system is null || _system.particleCount == 0) return;
        int quads = BuildQuads(_system.LiveParticles);
        device.Draw(new DrawCall
        {
            Vertices = _vertices.AsSpan(0, quads * 4),
            Indices = _indices.AsSpan(0, quads * 6),
            ViewProjection = transform.localToWorldMatrix * viewProjection,
            Texture = MainTexture,
            Material = sharedMaterial,
            Properties = PropertyBlock,
        });
    }

    /// <summary>Fills the vertex and index buffers with one quad per particle; the number of quads.</summary>
    internal int BuildQuads(ReadOnlySpan<Particle> particles)
    {
        if (_vertices.Length < particles.Length * 4)
        {
            _vertices = new UIVertex[particles.Length * 4];
            _indices = new int[particles.Length * 6];
        }
        for (int i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            float half = p.startSize / 2, radians = p.rotation * MathF.PI / 180;
            var right = new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0) * half;
            var up = new Vector3(-MathF.Sin(radians), MathF.Cos(radians), 0) * half;
            int v = i * 4;
            _vertices[v] = new UIVertex(p.position - right - up, p.startColor, new Vector2(0, 0));
            _vertices[v + 1] = new UIVertex(p.position - right + up, p.startColor, new Vector2(0, 1));
            _vertices[v + 2] = new UIVertex(p.position + right + up, p.startColor, new Vector2(1, 1));
            _vertices[v + 3] = new UIVertex(p.position + right - up, p.startColor, new Vector2(1, 0));
            int at = i * 6;
            (_indices[at], _indices[at + 1], _indices[at + 2]) = (v, v + 1, v + 2);
            (_indices[at + 3], _indices[at + 4], _indices[at + 5]) = (v + 2, v + 3, v);
        }
        return particles.Length;
    }

    /// <summary>The quads built last, four vertices each.</summary>
    internal ReadOnlySpan<UIVertex> Vertices => _vertices;
}
