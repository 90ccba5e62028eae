using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Mirror mode for a plain label beside it: the label flips itself back, so its glyphs stay
/// readable, and moves its text to the other side. It registers as soon as it is added, so a screen
/// built and switched to a right-to-left language in the same frame is mirrored at once.
/// </summary>
public class OverturnText : Behaviour, IOverturn
{
    private bool isMirror;

    public void OverturnHandler()
    {
        bool mirror = Overturn.Instance.IsMirror;
        if (isMirror == mirror || GetComponent<Text>() is not { } label) return;
        isMirror = mirror;
        transform.localScale = Overturn.MirroredX(transform.localScale);
        label.alignment = Mirrored(label.alignment);
    }

    protected override void Awake()
    {
        Overturn.Instance.AddListener(this);
        OverturnHandler();
    }

    protected override void OnDestroy()
    {
        if (Overturn.HasInstance) Overturn.Instance.RemoveListener(this);
    }

    // Anchors run in rows of three: left, centre, right.
    private static TextAnchor Mirrored(TextAnchor anchor) => ((int)anchor % 3) switch
    {
        0 => anchor + 2,
        2 => anchor - 2,
        _ => anchor,
    };
}
