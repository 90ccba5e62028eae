namespace Engine.UI;

/// <summary>A graphic that the rectangle masks above it clip; switch <see cref="maskable"/> off to draw it whole.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            CanvasRegistry.Changed();
        }
    }
}
