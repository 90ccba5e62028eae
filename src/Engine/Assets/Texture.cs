namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// Pixels the GPU samples. The device uploads a texture on first use and again whenever
/// <see cref="Version"/> moves; destroying the texture frees its GPU copy.
/// </summary>
public abstract class Texture : Asset
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            Version++;
        }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            Version++;
        }
    }

    /// <summary>Moves whenever the pixels or sampling settings change.</summary>
    internal int Version { get; set; } = 1;

    /// <summary>What the device keeps for this texture, and which device keeps it.</summary>
    internal object? DeviceHandle { get; set; }
    internal IGraphicsDevice? Device { get; set; }
    internal int UploadedVersion { get; set; }

    protected override void OnUnload()
    {
        Device?.Release(this);
        Device = null;
        DeviceHandle = null;
    }
}
