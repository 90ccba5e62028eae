namespace Engine.UI;

/// <summary>
/// Moves the selection between the active, interactable selectables from the keyboard: Tab to the
/// next in reading order (Shift+Tab back), the arrows to the nearest one that way, and Enter or
/// Space submits the selected one. While an input field is being edited, it keeps the arrows,
/// Enter and Space for itself.
/// </summary>
internal static class KeyboardNavigation
{
    public static void Process(EventSystem events, InputState input)
    {
        foreach (var press in input.keyPresses)
        {
            var selected = events.currentSelectedGameObject?.GetComponent<Selectable>();
            bool editing = selected is InputField { isFocused: true };
            switch (press.Key)
            {
                case KeyCode.Tab:
                    Select(events, Next(selected, press.IsShift ? -1 : 1));
                    break;
                case KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow when !editing:
                    Select(events, Nearest(selected, Direction(press.Key)));
                    break;
                case KeyCode.Return or KeyCode.KeypadEnter or KeyCode.Space when !editing && selected is ISubmitHandler submit:
                    if (!press.IsRepeat) submit.OnSubmit(new BaseEventData { selectedObject = selected.gameObject });
                    break;
            }
        }
    }

    private static void Select(EventSystem events, Selectable? next)
    {
        if (next is not null) events.SetSelectedGameObject(next.gameObject);
    }

    private static Vector2 Direction(KeyCode key) => key switch
    {
        KeyCode.UpArrow => new Vector2(0, 1),
        KeyCode.DownArrow => new Vector2(0, -1),
        KeyCode.LeftArrow => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    private static List<Selectable> Candidates() =>
        Selectable.allSelectablesArray.Where(s => s.IsActive() && s.IsInteractable() && s.transform is RectTransform).ToList();

    /// <summary>Reading order: rows from the top, left to right within a row.</summary>
    private static Selectable? Next(Selectable? from, int step)
    {
        var ordered = Candidates().OrderByDescending(s => MathF.Round(Centre(s).y / RowHeight)).ThenBy(s => Centre(s).x).ToList();
        if (ordered.Count == 0) return null;
        int at = from is null ? -1 : ordered.IndexOf(from);
        if (at < 0) return step > 0 ? ordered[0] : ordered[^1];
        return ordered[(at + step + ordered.Count) % ordered.Count];
    }

    private const float RowHeight = 24;

    /// <summary>The closest selectable whose centre lies within 45 degrees of the direction; distance along the direction counts more than across.</summary>
    private static Selectable? Nearest(Selectable? from, Vector2 direction)
    {
        if (from is null) return Next(null, 1);
        var origin = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in Candidates())
        {
            if (candidate == from) continue;
            var offset = Centre(candidate) - origin;
            float along = offset.x * direction.x + offset.y * direction.y;
            float across = MathF.Abs(offset.x * direction.y - offset.y * direction.x);
            if (along <= 0 || across > along) continue;
            float score = along + 2 * across;
            if (score >= bestScore) continue;
            bestScore = score;
            best = candidate;
        }
        return best;
    }

    private static Vector2 Centre(Selectable selectable)
    {
        var rect = (RectTransform)selectable.transform;
        var corners = rect.GetWorldCorners();
        return new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
    }
}
