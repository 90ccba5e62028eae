using Engine;
using Engine.UI;

namespace NV.Game;

/// <summary>A named colour-gradient preset as a launcher lists it in its scene.</summary>
public sealed class FontGradientPreset
{
    public string name = "";
    public Color topLeft = Color.white;
    public Color topRight = Color.white;
    public Color bottomLeft = Color.white;
    public Color bottomRight = Color.white;

    public ColorGradient ToGradient() => new(topLeft, topRight, bottomLeft, bottomRight);
}
