using Engine;

/// <summary>The button that opens the rate-us panel; it also stores its height for the panels' headers.</summary>
public class MenuButtonClickHandler : Component
{
    public MenuSceneController? MenuSceneController;
    public GameObject? rateUs;

    public void testClick()
    {
        float height = gameObject.rectTransform.rect.height;
        Log.Info("ButtonHeight " + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefs.SetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, height);
        MenuSceneController?.ActivateObject(rateUs);
    }
}
