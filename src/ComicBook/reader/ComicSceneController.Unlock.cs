using Engine;
using Engine.UI;
using DialogType = ImageLockedDialogController.DialogType;

/// <summary>The reading screen's side of the diamond economy: what a tap on the masked page opens, and buying it.</summary>
public partial class ComicSceneController : DialogController
{
    /// <summary>The single-precision number next above 0.7: how much of the extra width a landscape dialog takes.</summary>
    public const float LANDSCAPE_DIALOG_GROWTH = 0.70000005f;

    ImageLockedDialogController? LockedDialog => lockedImageDialog?.GetComponent<ImageLockedDialogController>();

    /// <summary>A tap on a page view (or, without a record, a wish for more diamonds).</summary>
    public void OnLockedImageClicked(SlideModel? slideModel)
    {
        var dialog = LockedDialog;
        if (dialog is null) return;
        if (slideModel is null)
        {
            dialog.dialogType = DialogType.WatchAds;
        }
        else if (slideModel.name == PLACEHOLDER_NAME && IsPageOnScreen(GetSlideNumberInOrder(slideModel)))
        {
            dialog.dialogType = DialogType.Placeholder;
        }
        else
        {
            if (slideModel.isUnlocked) return;
            // Only a page on screen can be bought (one of two side by side, or one in a vertical strip's view).
            if (!IsPageOnScreen(GetSlideNumberInOrder(slideModel))) return;
            dialog.dialogType = GetCurrentDiamondsNumber() < PlayerPrefsHelper.COMICS_PAGE_COST
                ? DialogType.WatchAdsLocked
                : DialogType.BuyForDiamonds;
        }
        SetLockedImageActive();
    }

    public int GetCurrentDiamondsNumber() => PlayerPrefsHelper.GetNumberOfDiamonds();

    /// <summary>The dialog's frame ratio for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float DialogAspectRatio(float width, float height)
    {
        float r = width / height;
        return r <= 1f ? 1f : (r - 0.5f) / 1.5f * LANDSCAPE_DIALOG_GROWTH + 1f;
    }

    /// <summary>Fits the dialog's frame to the screen's shape and opens the dialog.</summary>
    public void SetLockedImageActive()
    {
        if (lockedImageDialog is null) return;
        var fitter = lockedImageDialog.transform.parent?.gameObject.GetComponent<AspectRatioFitter>();
        if (fitter is not null) fitter.aspectRatio = DialogAspectRatio(Screen.width, Screen.height);
        lockedImageDialog.SetActive(true);
    }

    /// <summary>
    /// Buys the page on screen for <see cref="PlayerPrefsHelper.COMICS_PAGE_COST"/> and appends the next one, masked.
    /// The argument is the dialog's slide number, which the reading screen does not need: it sells the page on screen.
    /// </summary>
    public void UnlockPage(float slideNumber)
    {
        var slides = PageList();
        int page = LockedPageOnScreen();
        if (page < 0 || page >= slides.Length || slides[page].isUnlocked) return;
        // The dialog checked the balance when it opened; a balance never goes below zero however it was reached.
        if (GetCurrentDiamondsNumber() < PlayerPrefsHelper.COMICS_PAGE_COST)
        {
            Log.Warning("Not enough diamonds to unlock page " + page + "; nothing bought");
            return;
        }
        // Balance, count and page flags reach the disk together, in one atomic write, before anything else can save
        // one without the others; if they cannot, nothing is bought.
        var bought = (mainManager ?? MainManager.Instance).TryBuy(() =>
        {
            slides[page].isUnlocked = true;
            PlayerPrefsHelper.UpdateDiamondsNumber(-PlayerPrefsHelper.COMICS_PAGE_COST);
            PlayerPrefsHelper.UpdateNumberOfUnlockedSlides(1);
        });
        if (!bought)
        {
            ShowNotice(MainManager.NOT_SAVED_NOTICE);
            return;
        }
        UpdateDiamondsText();
        AddNextSlideToStrip();
    }

    /// <summary>The diamond counter's action: the more-diamonds dialog.</summary>
    public void ShowWatchAdsDialog()
    {
        AudioManager.Instance.PlayDiamondSound();
        var dialog = LockedDialog;
        if (dialog is null || lockedImageDialog is null) return;
        dialog.dialogType = DialogType.WatchAds;
        lockedImageDialog.SetActive(true);
    }

    /// <summary>The comment box could not pay for a comment.</summary>
    public void ShowWatchAdsDialogComments()
    {
        var dialog = LockedDialog;
        if (dialog is null || lockedImageDialog is null) return;
        dialog.dialogType = DialogType.WatchAdsComment;
        lockedImageDialog.SetActive(true);
    }
}
