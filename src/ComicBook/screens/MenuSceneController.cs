/*
 * Switches the menu scene between its panels and passes scene changes on to MainManager.
 * ActivateObject does the switching for Start, both back routes and callers such as
 * MenuButtonClickHandler; which state the menu is in is read from Menu's own active flag, not a
 * separate field. With another panel open, either back route returns to Menu.
 */
using Engine;
using DialogType = ImageLockedDialogController.DialogType;

/// <summary>
/// The menu screen: five panels of which one is shown at a time (main menu, rate us, about us, settings, more
/// apps), the diamond count, the more-diamonds dialog and the back key.
/// </summary>
public class MenuSceneController : BaseSceneController, DialogController
{
    public GameObject? lockedImageDialog;
    public GameObject? RateUs;
    public GameObject? AboutUs;
    public GameObject? Settings;
    public GameObject? MoreApps;
    public GameObject? Menu;
    public MainManager? mainManager;

    MainManager Manager => mainManager ??= MainManager.Instance;

    protected override void Awake()
    {
        mainManager = MainManager.Instance;
        base.Awake();
    }

    protected override void Start()
    {
        Screen.orientation = ScreenOrientation.Portrait;
        UpdateDiamondsText();
        if (Manager.shouldShowMoreApps) ActivateObject(MoreApps);
    }

    protected override void OnBackKey()
    {
        // From the main panel the key goes straight to the comic, while the on-screen button lets
        // the manager choose by the last visible screen, so after the shop it returns to the shop.
        if (Menu is { activeSelf: true })
        {
            Manager.LoadComicsWithPage();
            return;
        }
        ActivateObject(Menu);
    }

    /// <summary>Shows <paramref name="panel"/> and hides the other four.</summary>
    public void ActivateObject(GameObject? panel)
    {
        // Hiding all five first lets the panel passed be one of them; null leaves none showing.
        RateUs?.SetActive(false);
        AboutUs?.SetActive(false);
        Settings?.SetActive(false);
        MoreApps?.SetActive(false);
        Menu?.SetActive(false);
        panel?.SetActive(true);
    }

    public int GetCurrentDiamondsNumber() => PlayerPrefsHelper.GetNumberOfDiamonds();

    public void OnLockedImageClicked(SlideModel? model)
    {
        // Only a null model opens the dialog; a call with a slide does nothing here.
        if (model is not null) return;
        ShowWatchAdsDialog();
    }

    public void ShowWatchAdsDialog()
    {
        var dialog = lockedImageDialog?.GetComponent<ImageLockedDialogController>();
        if (dialog is null || lockedImageDialog is null) return;
        // Set before activation, so the dialog already has its type when it becomes active.
        dialog.dialogType = DialogType.WatchAds;
        lockedImageDialog.SetActive(true);
    }

    public void UnlockPage(float slideNumber) =>
        Log.Error("Something is wrong, it's menu scene it shouldn't try to unlock slides");

    public void RunComicsScene() => Manager.LoadComicsWithPage();
    public void RunShopScene() => Manager.RunShopScene();
    public void RunMenuScene() => Log.Info("MenuScene RunMenuScene");
    public void RunMoreApps() => Log.Info("MenuScene RunMoreApps");

    /// <summary>The on-screen back button.</summary>
    public void BackButtonClicked()
    {
        if (Menu is { activeSelf: true }) Manager.BackButtonClicked();
        else ActivateObject(Menu);
    }

    public void ResetAdPreferences() => AdsManager.Instance.ResetAdsPreferences();
}
