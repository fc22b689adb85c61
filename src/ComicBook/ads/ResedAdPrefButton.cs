using Engine;
using Engine.UI;

/// <summary>A button that asks the reader's advert consent again.</summary>
public class ResedAdPrefButton : Component
{
    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(ButtonClick);
    }

    public void ButtonClick() => AdsManager.Instance.ResetAdsPreferences();
}
