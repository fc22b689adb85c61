using Engine;

/// <summary>
/// The button that opens the rate-us panel; it also stores its row's height for the panels' headers: the row's
/// content, as the menu measures it, not the button inside it (half as high, too low for a title).
/// </summary>
public class MenuButtonClickHandler : Component
{
    public MenuSceneController? MenuSceneController;
    public GameObject? rateUs;

    public void testClick()
    {
        var row = transform.parent as RectTransform;
        float height = (row ?? gameObject.rectTransform).rect.height;
        Log.Info("ButtonHeight " + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (height >= ButtonsController.MIN_MEASURED_HEIGHT) PlayerPrefs.SetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, height);
        MenuSceneController?.ActivateObject(rateUs);
    }
}
