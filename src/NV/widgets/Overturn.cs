using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// The mirror mode for right-to-left languages: it flips every top-level element under the first
/// interface canvas horizontally, then tells each registered label, which flips itself back (so its
/// glyphs stay readable) and moves its text to the other side. The roots are learnt from the first
/// listener on the interface layer; until then switching changes nothing. Once a scene load has
/// destroyed them, the next listener's canvas gives new roots, flipped at once while the mode is on.
/// </summary>
public sealed class Overturn : Singleton<Overturn>
{
    public readonly List<IOverturn> listenerList = new();
    public readonly List<Transform> roots = new();

    public bool IsMirror { get; private set; }

    public void AddListener(IOverturn listener)
    {
        listenerList.Add(listener);
        roots.RemoveAll(IsGone);
        if (roots.Count > 0 || listener.transform.gameObject.layer != LayerMask.NameToLayer("UI")) return;
        LearnRoots(listener.transform);
        if (IsMirror) foreach (var root in roots) root.localScale = MirroredX(root.localScale);
    }

    public void RemoveListener(IOverturn listener) => listenerList.Remove(listener);

    public void SetMirror(bool isMirror)
    {
        if (isMirror == IsMirror || roots.Count == 0) return;
        IsMirror = isMirror;
        roots.RemoveAll(IsGone);
        foreach (var root in roots) root.localScale = MirroredX(root.localScale);
        foreach (var listener in listenerList.ToArray()) listener.OverturnHandler();
    }

    private static bool IsGone(Transform root) => !root.IsAlive || !root.gameObject.IsAlive;

    internal static Vector3 MirroredX(Vector3 scale) => new(-scale.x, scale.y, scale.z);

    // A listener with no canvas above it gives no roots; a later one may.
    private void LearnRoots(Transform listener)
    {
        Canvas? outermost = null;
        for (var t = listener.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) outermost = canvas;
        }
        if (outermost is null) return;
        var canvasTransform = outermost.transform;
        for (int i = 0; i < canvasTransform.childCount; i++)
        {
            if (canvasTransform.GetChild(i) is not { } child) continue;
            Log.Info("firstCanvas.transform.GetChild(i):" + child.name);
            roots.Add(child);
        }
    }
}
