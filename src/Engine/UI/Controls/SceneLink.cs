namespace Engine.UI;

/// <summary>
/// Loads the scene named <see cref="sceneName"/> when its object is clicked: a tab or a menu entry
/// that moves between pages. The load finishes on a later frame, not in the middle of the event.
/// </summary>
public class SceneLink : Behaviour, IPointerClickHandler
{
    public string sceneName { get; set; } = "";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || sceneName.Length == 0) return;
        try
        {
            SceneManager.LoadSceneAsync(sceneName);
        }
        catch (Exception failure) when (failure is ArgumentException or IOException or InvalidDataException or DocumentException)
        {
            Log.Error($"{gameObject.name}: the scene '{sceneName}' could not be loaded: {failure.Message}");
        }
    }
}
