/*
 * Tracks whether a control is hovered, pressed, selected and interactable, and tints its graphic
 * to match. Event handlers change these flags and then call ApplyState, which asks
 * currentSelectionState for the one state to show and fades to its colour. Enabling adds the
 * control to the running runtime's list of selectables; disabling removes it and clears the
 * pointer and selection flags. Derived controls that override OnEnable, OnDisable or the handlers
 * need to call the base to keep this working.
 */
namespace Engine.UI;

/// <summary>
/// An interactive control: it tints its target graphic for the normal, highlighted (pointer over),
/// pressed and disabled states, and takes pointer events only while <see cref="interactable"/>.
/// Derived controls override the pointer handlers and call the base to keep the transitions.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None,
        ColorTint,
    }

    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    private bool _interactable = true;
    private Graphic? _targetGraphic;

    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            // A newly assigned graphic takes the current tint at once instead of fading from
            // whatever it showed before.
            ApplyState(true);
        }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A press doesn't survive disabling, so the control won't come back looking pressed.
            // Hover and selection are kept and show again once it is interactable.
            if (!value) isPointerDown = false;
            ApplyState(false);
        }
    }

    public Image? image
    {
        get => _targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    /// <summary>
    /// The first match wins: disabled hides everything, a press shows over selection, and selection
    /// shows over hover.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : isSelected ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The active selectables of the running runtime, for keyboard navigation.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => Runtime.Current.Canvases.Selectables;

    protected bool isSelected { get; private set; }

    public virtual void OnSelect(BaseEventData eventData)
    {
        isSelected = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        isSelected = false;
        ApplyState(false);
    }

    public bool IsActive() => isActiveAndEnabled;
    /// <summary>
    /// Both the control's own switch and the canvas groups consulted for its transform must allow
    /// interaction.
    /// </summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        isPointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Interactability isn't checked here, unlike on press, so a control disabled while held
        // still clears its pressed flag.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Hover is recorded even while the control is disabled, so the right tint is known when it
        // becomes interactable again.
        isPointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ApplyState(false);
    }

    /// <summary>
    /// Falls back to a graphic on the same object only if none was assigned. This writes the field
    /// directly and leaves the tinting to OnEnable.
    /// </summary>
    protected override void Awake() => _targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        Runtime.Current.Canvases.Selectables.Add(this);
        ApplyState(true);
    }

    protected override void OnDisable()
    {
        Runtime.Current.Canvases.Selectables.Remove(this);
        // Cleared directly, since a disabled control may not receive the matching up, exit or
        // deselect event.
        isSelected = false;
        isPointerDown = false;
        isPointerInside = false;
        // Removes the tint immediately so the graphic isn't left with a hover or pressed colour.
        if (transition == Transition.ColorTint) _targetGraphic?.CrossFadeColor(Color.white, 0, true, true);
    }

    private void ApplyState(bool instant)
    {
        if (transition != Transition.ColorTint || _targetGraphic is null) return;
        var block = colors;
        var tint = currentSelectionState switch
        {
            SelectionState.Disabled => block.disabledColor,
            SelectionState.Pressed => block.pressedColor,
            SelectionState.Selected => block.selectedColor,
            SelectionState.Highlighted => block.highlightedColor,
            _ => block.normalColor,
        };
        // The multiplier scales alpha too, so a value other than 1 also changes opacity.
        var multiplied = new Color(tint.r * block.colorMultiplier, tint.g * block.colorMultiplier, tint.b * block.colorMultiplier, tint.a * block.colorMultiplier);
        _targetGraphic.CrossFadeColor(multiplied, instant ? 0 : block.fadeDuration, true, true);
    }
}
