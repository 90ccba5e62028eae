namespace Engine.UI;

/// <summary>
/// A button that shows the chosen option in <see cref="captionText"/> and, when clicked (or
/// submitted from the keyboard), opens a list built from <see cref="template"/>: the template's
/// first toggle is copied once per option, stacked downwards, with <see cref="itemText"/> (a label
/// inside it) showing the option. The chosen item is selected so the arrows and Enter pick
/// another; choosing, Escape, or selecting anything outside the list closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text) => this.text = text;

        public string text { get; set; } = "";
    }

    public sealed class DropdownEvent : UIEvent<int>
    {
    }

    private int _value;
    private GameObject? _list;
    private readonly List<Toggle> _items = new();

    /// <summary>The list's template, kept inactive in the document; opened lists are copies of it.</summary>
    public RectTransform? template { get; set; }
    public Text? captionText { get; set; }
    /// <summary>The label inside the template's item that shows an option's text.</summary>
    public Text? itemText { get; set; }
    public List<OptionData> options { get; set; } = new();
    public DropdownEvent onValueChanged { get; set; } = new();
    public bool isExpanded => _list is not null;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void RefreshShownValue()
    {
        if (captionText is not null) captionText.text = _value < options.Count ? options[_value].text : "";
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Toggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Toggle();

    public void Show()
    {
        if (isExpanded || template is null || !IsActive() || !IsInteractable() || options.Count == 0) return;
        var list = Instantiate(template.gameObject, template.parent);
        list.name = "Dropdown List";
        var item = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (item is null)
        {
            Object.Destroy(list);
            Log.Error($"{gameObject.name}: the dropdown's template has no toggle to copy for its items");
            return;
        }
        _list = list;
        list.SetActive(true);
        FillItems(item, LabelPath());
        EventSystem.current?.SetSelectedGameObject(_items[Math.Min(_value, _items.Count - 1)].gameObject);
    }

    public void Hide()
    {
        if (_list is null) return;
        Object.Destroy(_list);
        _list = null;
        _items.Clear();
    }

    protected override void Start()
    {
        base.Start();
        template?.gameObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void Update()
    {
        if (!isExpanded) return;
        var events = EventSystem.current;
        var selected = events?.currentSelectedGameObject;
        bool inList = selected is not null && _list is not null && selected.transform.IsChildOf(_list.transform);
        if (Runtime.Current.Input.GetKeyDown(KeyCode.Escape) || selected != gameObject && !inList)
        {
            Hide();
            if (selected is null || inList) events?.SetSelectedGameObject(gameObject);
        }
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Toggle()
    {
        if (isExpanded) Hide();
        else Show();
    }

    /// <summary>
    /// One copy of the template's item per option, each a step of the item's height below the one
    /// before. Every copy is made before any is wired, and each gets a fresh change event, so that no
    /// receiver a game added to the template's item fires for an option.
    /// </summary>
    private void FillItems(Toggle item, string? labelPath)
    {
        var itemRect = (RectTransform)item.transform;
        float step = itemRect.rect.height;
        var copies = new List<Toggle> { item };
        for (int i = 1; i < options.Count; i++) copies.Add(Instantiate(item.gameObject, itemRect.parent).GetComponent<Toggle>()!);
        for (int i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            copy.onValueChanged = new Toggle.ToggleEvent();
            copy.gameObject.name = $"Item {i}: {options[i].text}";
            copy.gameObject.SetActive(true);
            ((RectTransform)copy.transform).anchoredPosition = itemRect.anchoredPosition - new Vector2(0, step * i);
            var label = labelPath is null ? copy.GetComponentInChildren<Text>(includeInactive: true)
                : labelPath.Length == 0 ? copy.GetComponent<Text>() : copy.transform.Find(labelPath)?.GetComponent<Text>();
            if (label is not null) label.text = options[i].text;
            copy.SetIsOnWithoutNotify(i == _value);
            int index = i;
            copy.onValueChanged.AddListener(_ => Choose(index));
            _items.Add(copy);
        }
    }

    /// <summary>Where <see cref="itemText"/> sits below the template's item ("" on the item itself), or null to use the item's first label.</summary>
    private string? LabelPath()
    {
        var templateItem = template?.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemText is null || templateItem is null || !itemText.transform.IsChildOf(templateItem.transform)) return null;
        var names = new List<string>();
        for (var t = itemText.transform; t != templateItem.transform; t = t.parent!) names.Insert(0, t.name);
        return string.Join('/', names);
    }

    private void Choose(int index)
    {
        Set(index, true);
        Hide();
        EventSystem.current?.SetSelectedGameObject(gameObject);
    }

    private void Set(int input, bool notify)
    {
        input = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (input == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = input;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }
}
