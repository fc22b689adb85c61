using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Lays out one button list ("Menu": every row) or one panel header (its first row) proportionally, through a
/// vertical layout group and a <see cref="LayoutPaddingManager"/> on each row's content. The height of a menu row
/// is measured once and stored, so the other panels' headers match it.
/// </summary>
public class ButtonsController : Component
{
    public const string MENU_NAME = "Menu";
    /// <summary>
    /// A stored header height below this cannot hold a panel's title (32 units between paddings of a fifth each), so
    /// it counts as not measured yet: the menu measures its rows again and the headers do not shrink below it.
    /// </summary>
    public const float MIN_MEASURED_HEIGHT = 64f;

    public float percentPadding;
    public float leftPercentPadding;
    public float rightPercentPadding;
    public float topPercentPadding = 0.17f;
    public float bottomPercentPadding = 0.06f;
    public float spacing = 0.06f;
    GameObject? child;

    protected override void Start()
    {
        if (name == MENU_NAME) setMenuButtons();
        else setMenuHeader();
    }

    public void setHeader(int firstChildIndex)
    {
        if (firstChildIndex >= transform.childCount) return;
        var row = transform.GetChild(firstChildIndex);
        if (row.childCount == 0) return;
        var c = row.GetChild(0).gameObject;
        child = c;
        var group = c.GetComponent<VerticalLayoutGroup>() ?? c.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = true;
        group.childControlWidth = true;
        group.childForceExpandHeight = false;
        group.childForceExpandWidth = false;
        group.childAlignment = TextAnchor.MiddleCenter;
        var padding = c.GetComponent<LayoutPaddingManager>() ?? c.AddComponent<LayoutPaddingManager>();
        padding.setValues(percentPadding, leftPercentPadding, rightPercentPadding, topPercentPadding, bottomPercentPadding, spacing, true);
        padding.setPadding();
    }

    public void setMenuButtons()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            setHeader(i);
            if (PlayerPrefs.GetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, 0f) < MIN_MEASURED_HEIGHT)
                StartCoroutine(testStart());
        }
    }

    public void setMenuHeader()
    {
        setHeader(0);
        if (transform.childCount == 0) return;
        var element = transform.GetChild(0).gameObject.GetComponent<LayoutElement>();
        if (element is null) return;
        // Its minimum too: a panel body taller than the screen must not squeeze the title out of the header.
        element.preferredHeight = element.minHeight = MathF.Max(PlayerPrefs.GetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, 0f), MIN_MEASURED_HEIGHT);
    }

    public IEnumerator testStart()
    {
        yield return new WaitForSeconds(0.1f);
        if (child is not null && !child.IsDestroyed)
            PlayerPrefs.SetFloat(PlayerPrefsHelper.MENU_HEADER_HEIGHT_KEY, child.rectTransform.rect.height);
    }
}
