/// <summary>
/// What the locked-page dialog asks of the screen it is shown on. The reading, shop and menu controllers each
/// answer in their own way (the menu never unlocks; the shop unlocks every page up to the tapped one).
/// </summary>
public interface DialogController
{
    /// <summary>A locked page was tapped (or, on the menu, the dialog is wanted without a page): prepare and show it.</summary>
    void OnLockedImageClicked(SlideModel? model);

    /// <summary>Starts a rewarded video whose diamonds go to this screen.</summary>
    void ShowRewardedAd();

    /// <summary>Spends diamonds on the page or pages on offer; <paramref name="slideNumber"/> is the dialog's slide number.</summary>
    void UnlockPage(float slideNumber);

    /// <summary>The stored diamond count.</summary>
    int GetCurrentDiamondsNumber();

    /// <summary>Leads the reader to the maker's other apps.</summary>
    void RunMoreApps();
}
