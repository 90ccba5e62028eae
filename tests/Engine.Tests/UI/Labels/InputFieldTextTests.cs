/*
 * Drives one input field from idle to typed to caret movement, reading the results off the label,
 * placeholder and caret wired into it. Input is queued on the fixture and takes effect in the next
 * world step, so each check follows a step.
 */
using Engine.Text;
using Engine.UI;
using Label = Engine.UI.Text;

namespace Engine.Tests.UI.Labels;

public sealed class InputFieldTextTests
{
    [Fact]
    public void Typed_text_shows_in_the_label_with_the_caret_after_it_and_the_placeholder_hidden()
    {
        using var ui = new UiFixture();
        var field = ui.Add<InputField>("Field", Vector2.zero, new Vector2(300, 60));
        var label = ui.Add<Label>("Text", Vector2.zero, new Vector2(300, 60), field.transform);
        label.language = TextLanguage.English;
        var placeholder = ui.Add<Label>("Placeholder", Vector2.zero, new Vector2(300, 60), field.transform);
        var caret = ui.Add<Image>("Caret", Vector2.zero, new Vector2(2, 30), label.transform);
        field.textComponent = label;
        field.placeholder = placeholder;
        field.caretGraphic = caret;
        ui.World.Step();
        Assert.True(placeholder.enabled);

        field.ActivateInputField();
        ui.Input.TypeText("<b>hi");
        ui.World.Step();

        // The field shows the typed characters literally: "<b>hi" is five characters, and each
        // gets its own four vertices, so 20 in all.
        Assert.Equal("<b>hi", label.text);
        Assert.False(placeholder.enabled);
        Assert.Equal(5 * 4, label.PlacedVertices.Length);
        float end = caret.rectTransform.anchoredPosition.x;
        Assert.InRange(end, label.preferredWidth - 2, label.preferredWidth + 2);   // markup is shown as typed, so the caret ends the line

        ui.Input.PressKey(KeyCode.Home);
        ui.World.Step();
        // Home moves the caret to the start of the line, near x = 0 in the label it is parented
        // to.
        Assert.InRange(caret.rectTransform.anchoredPosition.x, -1.5f, 1.5f);
    }
}
