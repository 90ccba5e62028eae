/*
 * Draws the loaded scenes as a recursive tree and, below it, the details of the chosen object.
 * DrawObject sets _selected on a click, and Draw passes it to DrawDetails while the object is
 * alive. Switching an object on or off goes through the console's Defer, whereas transform edits
 * are written at once.
 */
using Engine;
using ImGuiNET;

namespace NV;

/// <summary>
/// The scene tree: every loaded scene with its objects, a box per object to switch it on or
/// off, and for the chosen object its components and transform values (editable).
/// </summary>
public sealed class ScenePage : IConsolePage
{
    /// <summary>
    /// May outlive the object it refers to, so Draw tests IsAlive before reserving room or showing
    /// details.
    /// </summary>
    private GameObject? _selected;

    public string Title => "Scene";

    public void Draw(DebugConsole console)
    {
        // Height kept free under the tree; with 0 the tree takes all that is left. It is measured
        // before the tree is drawn, so an object chosen in this frame gets its room in the next.
        float detailsHeight = _selected is { IsAlive: true } ? ImGui.GetTextLineHeightWithSpacing() * 9 : 0;
        if (ImGui.BeginChild("tree", new System.Numerics.Vector2(0, -detailsHeight), true))
        {
            foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            {
                // A closed node skips TreePop, which may only follow a node that returned true.
                if (!ImGui.TreeNodeEx(ConsoleText.Literal(scene.name.Length == 0 ? "(persistent)" : scene.name), ImGuiTreeNodeFlags.DefaultOpen)) continue;
                foreach (var root in scene.GetRootGameObjects()) DrawObject(console, root);
                ImGui.TreePop();
            }
        }
        ImGui.EndChild();
        if (_selected is { IsAlive: true } selected) DrawDetails(selected);
    }

    private void DrawObject(DebugConsole console, GameObject target)
    {
        // The labels "##active" and "node" repeat for every object, so the instance id tells them
        // apart. An open node also stays open when its object is renamed.
        ImGui.PushID(target.InstanceId);
        // The box shows the object's own switch, the grey text its effective state: under a parent
        // that is off, a child can be ticked and still grey.
        bool active = target.activeSelf;
        // Switching the console's own object off would leave nothing to switch it on again.
        bool own = target == console.gameObject;
        if (own) ImGui.BeginDisabled();
        if (ImGui.Checkbox("##active", ref active)) console.Defer(() => target.SetActive(active));
        if (own) ImGui.EndDisabled();
        ImGui.SameLine();
        var flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (target.transform.childCount == 0) flags |= ImGuiTreeNodeFlags.Leaf;
        if (target == _selected) flags |= ImGuiTreeNodeFlags.Selected;
        if (!target.activeInHierarchy) ImGui.PushStyleColor(ImGuiCol.Text, ImGui.GetColorU32(ImGuiCol.TextDisabled));
        bool open = ImGui.TreeNodeEx("node", flags, ConsoleText.Literal(target.name));
        if (!target.activeInHierarchy) ImGui.PopStyleColor();
        // A click on the arrow only opens or closes the node and leaves the selection alone.
        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen()) _selected = target;
        if (open)
        {
            // Loops over a copy, so a change to the child list during the recursion cannot break
            // the enumeration.
            foreach (var child in target.transform.Children.ToArray()) DrawObject(console, child.gameObject);
            ImGui.TreePop();
        }
        ImGui.PopID();
    }

    private static void DrawDetails(GameObject selected)
    {
        if (!ImGui.BeginChild("details", System.Numerics.Vector2.Zero, true))
        {
            // ImGui wants EndChild even when BeginChild returns false, hence the call before this
            // early return.
            ImGui.EndChild();
            return;
        }
        ImGui.TextUnformatted($"{selected.name}  layer {selected.layer}  {(selected.activeInHierarchy ? "active" : "inactive")}");
        var transform = selected.transform;
        var position = Numerics(transform.localPosition);
        // Written back only when dragged, so merely showing an object never alters its transform.
        if (ImGui.DragFloat3("position", ref position)) transform.localPosition = ToEngine(position);
        var rotation = Numerics(transform.localEulerAngles);
        if (ImGui.DragFloat3("rotation", ref rotation)) transform.localEulerAngles = ToEngine(rotation);
        var scale = Numerics(transform.localScale);
        // The finer speed suits factors near 1: a drag of 50 pixels changes the scale by about
        // 0.5, but a position by about 50.
        if (ImGui.DragFloat3("scale", ref scale, 0.01f)) transform.localScale = ToEngine(scale);
        ImGui.TextUnformatted("components: " + string.Join(", ", selected.Components.Select(c => c.GetType().Name)));
        ImGui.EndChild();
    }

    private static System.Numerics.Vector3 Numerics(Vector3 v) => new(v.x, v.y, v.z);
    private static Vector3 ToEngine(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
