using Engine;
using Engine.UI;

namespace NV.Game;

/// <summary>
/// Companion of the game's launcher: shows the first-run canvas on the first boot and after every
/// unload of the application, and registers the rich-text labels' font materials and colour
/// gradients under the hash of their names.
/// </summary>
public sealed class Launcher : Behaviour
{
    /// <summary>True when the process starts and again after every unload of the application.</summary>
    public static bool FirstRun = true;

    public GameObject? m_Canvas;
    public List<Material?> m_allFontMaterials = new();
    public List<FontGradientPreset?> m_allFontGradient = new();

    protected override void Start()
    {
        if (FirstRun)
        {
            m_Canvas?.SetActive(true);
            FirstRun = false;
        }
        var text = Runtime.Current.Text;
        foreach (var material in m_allFontMaterials)
        {
            if (material is null) continue;
            int key = TextAssetRegistry<Material>.KeyOf(material.name);
            if (!text.FontMaterials.TryGet(key, out _)) text.FontMaterials.Add(key, material);
        }
        foreach (var preset in m_allFontGradient)
        {
            if (preset is not null) text.GradientPresets.Add(preset.name, preset.ToGradient());
        }
    }
}
