using System.Numerics;
using Engine;
using Engine.UI;
using Korvane;

/// <summary>
/// The more-apps panel: the maker's other apps in rows of two, each icon opening that app's store page. An icon
/// without a partner in the last row is not shown.
/// </summary>
public class MoreAppsLinksController : Component
{
    /// <summary>One icon per app, in display order; each picture's name is the app's store package identifier.</summary>
    public List<Sprite?> appSprites = new();

    /// <summary>Makes one row: its first two children each carry an image and a button.</summary>
    public Func<HorizontalLayoutGroup>? rowTemplate;

    public HorizontalLayoutGroup? moreAppsRow;

    readonly List<HorizontalLayoutGroup> _rows = new();
    public IReadOnlyList<HorizontalLayoutGroup> Rows => _rows;

    protected override void Start() => BuildRows();

    public void BuildRows()
    {
        if (rowTemplate is null) return;
        for (int i = 0; i < appSprites.Count; i += 2)
        {
            moreAppsRow = rowTemplate();
            setChild(0, i);
            if (i + 1 >= appSprites.Count)
            {
                // Never shown: drop it rather than leave it floating outside the panel.
                GameObject.Destroy(moreAppsRow.gameObject);
                moreAppsRow = null;
                break;
            }
            setChild(1, i + 1);
            var t = moreAppsRow.transform;
            t.SetParent(transform, true);
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y, 0);
            t.localScale = Vector3.One;
            _rows.Add(moreAppsRow);
        }
    }

    public void setChild(int childNumber, int i)
    {
        if (moreAppsRow is null || childNumber >= moreAppsRow.transform.childCount) return;
        var go = moreAppsRow.transform.GetChild(childNumber).gameObject;
        var sprite = appSprites[i];
        var image = go.GetComponent<Image>();
        if (image is not null) image.sprite = sprite;
        var packageName = sprite?.name ?? "";
        go.GetComponent<Button>()?.onClick.AddListener(() => KorvaneActionHelper.openAppInMarket(packageName));
    }
}
