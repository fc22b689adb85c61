using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The consent question: an overlay asking whether adverts may be personalised, with links to the privacy
/// policies and the list of advertising partners. It closes on either answer (asked again from the settings, on the
/// back key too) and then runs its close action.
/// </summary>
public class GDPRPopUp : Component, IKeyOwner
{
    public const int PortraitFontSize = 26;

    /// <summary>What runs when the pop-up closes.</summary>
    public Action? onCloseAction;

    /// <summary>The object whose texts are resized in portrait.</summary>
    public GameObject? textsLayout;

    /// <summary>
    /// Whether an input event system has to be made for the pop-up's buttons. Here the event system belongs to
    /// the frame loop, so the pop-up only makes sure the loop's one is running.
    /// </summary>
    public bool eventSystem = true;

    /// <summary>
    /// Whether the back key puts the question away, keeping the answer given before (it was asked again from the
    /// settings). The first question waits for an answer.
    /// </summary>
    public bool closesOnBackKey;

    bool _closed;

    protected override void Awake()
    {
        if (eventSystem) EventSystem.For(MainThread.Loop);
    }

    protected override void Start() => ChangeSizesInPortrait();

    // The question lies over every screen until it is answered: the keys (the back key too) go no further. Asked
    // again, it may be put away: the earlier answer stands and the close action (adverts back) runs as after one.
    public void OnBackKey()
    {
        if (closesOnBackKey) ClosePopUp();
    }

    protected override void OnDisable() => KeyOwners.Close(this);

    protected override void OnEnable()
    {
        KeyOwners.Open(this, transform);
        ScrollToTop();
        StartCoroutine(UpdateScrollView());
    }

    void ChangeSizesInPortrait()
    {
        if (textsLayout is null || Screen.height <= Screen.width) return;
        foreach (var t in textsLayout.GetComponentsInChildren<Text>(includeInactive: true)) t.fontSize = PortraitFontSize;
    }

    void ScrollToTop()
    {
        var scroll = GetComponentInChildren<ScrollRect>(includeInactive: true);
        if (scroll is not null) scroll.verticalNormalizedPosition = 1f;
    }

    IEnumerator UpdateScrollView()
    {
        // Once more after the first layout pass, when the content has its real height.
        yield return null;
        ScrollToTop();
    }

    public void OnYesClick()
    {
        if (_closed) return;
        AdsManager.Instance.Sdk.SetConsent(true);
        ClosePopUp();
    }

    public void OnNoClick()
    {
        if (_closed) return;
        AdsManager.Instance.Sdk.SetConsent(false);
        ClosePopUp();
    }

    public void OpenPrivacyLink() => Open(AdsManager.Settings.PrivacyPolicyUrl);

    public void OpenEnginePrivacyLink() => Open(AdsManager.Settings.EnginePrivacyUrl);

    public void OpenPartnersLink() => Open(AdsManager.Settings.PartnersUrl);

    static void Open(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) Log.Warning("No address configured for this link.");
        else Application.OpenURL(url);
    }

    public void ClosePopUp()
    {
        // Both answers in one frame (destruction waits for the frame's end) must not run the close action twice.
        if (_closed) return;
        _closed = true;
        var action = onCloseAction;
        onCloseAction = null;
        action?.Invoke();
        GameObject.Destroy(transform.root.gameObject);
    }
}
