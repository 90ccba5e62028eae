/*
 * Checks a scrollbar linked to a scroll view, and a dropdown worked by pointer and by keyboard.
 * The scrollbar test follows the link both ways: content size sets the bar's size and visibility,
 * and the bar's value moves the content. The dropdown tests share MakeDropdown, whose positions
 * fix where the opened items can be clicked. Click and Press each queue input and run one Step, so
 * the outcome can be read as soon as they return.
 */
using Engine.UI;
using Label = Engine.UI.Text;

namespace Engine.Tests.UI;

public sealed class ScrollbarAndDropdownTests
{
    private static void Click(UiFixture ui, Vector2 point)
    {
        ui.Input.PressPointer(point);
        ui.Input.ReleasePointer(point);
        ui.World.Step();
    }

    /// <summary>
    /// One Step per key means each key acts on the state left by the one before, such as a list
    /// that has just opened.
    /// </summary>
    private static void Press(UiFixture ui, KeyCode key)
    {
        ui.Input.PressKey(key);
        ui.World.Step();
    }

    [Fact]
    public void A_scrollbar_shows_the_view_and_moves_the_content()
    {
        using var ui = new UiFixture();
        var view = ui.Add<Image>("View", Vector2.zero, new Vector2(300, 300)).gameObject.AddComponent<ScrollRect>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = ui.Add<Image>("Content", Vector2.zero, new Vector2(300, 1200), view.transform).rectTransform;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var bar = ui.Add<Image>("Scrollbar", new Vector2(170, 0), new Vector2(20, 300)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        bar.handleRect = ui.Add<Image>("Handle", Vector2.zero, Vector2.zero, bar.transform).rectTransform;
        (view.content, view.horizontal, view.verticalScrollbar, view.verticalScrollbarVisibility) = (content, false, bar, ScrollRect.ScrollbarVisibility.AutoHide);
        ui.World.Step();
        // The view shows 300 of 1200, so the handle takes 0.25 of the bar. With BottomToTop, value
        // 1 is the top of the content and the handle spans 0.75 to 1.
        Assert.Equal((0.25f, 1f), (bar.size, bar.value));
        Assert.Equal((new Vector2(0, 0.75f), Vector2.one), (bar.handleRect.anchorMin, bar.handleRect.anchorMax));

        bar.value = 0;
        ui.World.Step();
        // Value 0 is the bottom: the content has moved up by all it can, 1200 - 300 = 900.
        Assert.Equal(900, content.anchoredPosition.y, 1);

        // Content of 200 fits in the view of 300, so AutoHide deactivates the bar's object.
        content.sizeDelta = new Vector2(300, 200);
        ui.World.Step();
        Assert.False(bar.gameObject.activeSelf);
    }

    /// <summary>
    /// The template's centre is at y = 150 and its item sits 60 above that, so the first option
    /// opens at 210. The closing Step lets the dropdown fill its caption and hide the template,
    /// which the tests rely on.
    /// </summary>
    private static Dropdown MakeDropdown(UiFixture ui)
    {
        var dropdown = ui.Add<Image>("Dropdown", new Vector2(0, 300), new Vector2(300, 60)).gameObject.AddComponent<Dropdown>();
        dropdown.captionText = ui.Add<Label>("Caption", Vector2.zero, new Vector2(280, 50), dropdown.transform);
        var template = ui.Add<Image>("Template", new Vector2(0, 150), new Vector2(300, 180)).rectTransform;
        var item = ui.Add<Image>("Item", new Vector2(0, 60), new Vector2(300, 60), template).gameObject.AddComponent<Toggle>();
        dropdown.itemText = ui.Add<Label>("Item Label", Vector2.zero, new Vector2(280, 50), item.transform);
        dropdown.template = template;
        dropdown.options = [new("Red"), new("Green"), new("Blue")];
        ui.World.Step();
        return dropdown;
    }

    [Fact]
    public void A_dropdown_opens_a_list_from_its_template_and_closes_on_a_choice()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui);
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);
        Assert.Equal("Red", dropdown.captionText!.text);
        Assert.False(dropdown.template!.gameObject.activeSelf);

        Click(ui, UiFixture.Screen(0, 300));
        Assert.True(dropdown.isExpanded);
        // The three names expected below leave no room for the template's own label, which must
        // not appear in this search.
        var labels = ui.Canvas.GetComponentsInChildren<Label>().Where(l => l.name == "Item Label").Select(l => l.text);
        Assert.Equal(new[] { "Red", "Green", "Blue" }, labels);

        Click(ui, UiFixture.Screen(0, 90));   // the third item: 60 below the second, which is 60 below the first at 210
        Assert.Equal((2, "Blue", false), (dropdown.value, dropdown.captionText.text, dropdown.isExpanded));
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Fact]
    public void A_dropdown_is_worked_from_the_keyboard()
    {
        using var ui = new UiFixture();
        var dropdown = MakeDropdown(ui);
        EventSystem.current!.SetSelectedGameObject(dropdown.gameObject);

        Press(ui, KeyCode.Return);
        Assert.True(dropdown.isExpanded);
        // The list opens with the current value, 0, as its starting point, so one step down and
        // Return choose 1.
        Press(ui, KeyCode.DownArrow);
        Press(ui, KeyCode.Return);
        Assert.Equal((1, false), (dropdown.value, dropdown.isExpanded));
        // Focus must be back on the dropdown after a choice, or the next Return would not open it
        // again.
        Assert.Equal(dropdown.gameObject, EventSystem.current.currentSelectedGameObject);

        Press(ui, KeyCode.Return);
        Press(ui, KeyCode.Escape);
        Assert.Equal((1, false), (dropdown.value, dropdown.isExpanded));
    }
}
