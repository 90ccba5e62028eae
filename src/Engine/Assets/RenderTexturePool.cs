namespace Engine;

/// <summary>The runtime's temporary render textures, reused by size so that passes cost no allocation.</summary>
internal sealed class RenderTexturePool
{
    private readonly List<RenderTexture> _free = new();

    public RenderTexture Get(int width, int height, int depth)
    {
        int at = _free.FindIndex(t => t.IsAlive && t.width == width && t.height == height && t.depth == depth);
        if (at < 0) return new RenderTexture(width, height, depth);
        var texture = _free[at];
        _free.RemoveAt(at);
        return texture;
    }

    public void Release(RenderTexture texture)
    {
        if (!_free.Contains(texture)) _free.Add(texture);
    }
}
