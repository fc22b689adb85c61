using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// A short notice with one line of text. It closes itself 5 seconds after it is shown: a notice nobody removes
/// would otherwise cover the screen until the screen closes.
/// </summary>
public class Toast : Component
{
    public const float DISPLAY_SECONDS = 5f;

    public Text? text;
    public string textToDisplay = "";

    /// <summary>When false the toast stays until <see cref="CloseAfterCertainTime"/> is started or its screen closes.</summary>
    public bool closeWhenShown = true;

    protected override void Awake()
    {
        if (text is not null) text.text = textToDisplay;
    }

    protected override void Start()
    {
        if (closeWhenShown) StartCoroutine(CloseAfterCertainTime());
    }

    /// <summary>
    /// A one-line notice on a dark plate across <paramref name="parent"/>, at <paramref name="anchorY"/> of its height
    /// (1: the top edge) and <paramref name="offsetY"/> from there. It lets taps through, so the controls under it
    /// keep working while it shows.
    /// </summary>
    public static Toast Show(RectTransform parent, string message, float anchorY, float offsetY)
    {
        var plate = Ui.Panel(parent, "Notice", Ui.Rgba("#24344AF0"));
        plate.GetComponent<Image>()!.raycastTarget = false;
        plate.anchorMin = new System.Numerics.Vector2(0.04f, anchorY);
        plate.anchorMax = new System.Numerics.Vector2(0.96f, anchorY);
        plate.pivot = new System.Numerics.Vector2(0.5f, anchorY);
        plate.sizeDelta = new System.Numerics.Vector2(0, 64);
        plate.anchoredPosition = new System.Numerics.Vector2(0, offsetY);
        var text = Ui.Text(plate, "Text", message, 20, TextAnchor.MiddleCenter, Color.white);
        text.raycastTarget = false;
        text.Fill(10, 4, 10, 4);
        var toast = plate.gameObject.AddComponent<Toast>();
        toast.text = text;
        toast.textToDisplay = message;
        return toast;
    }

    public IEnumerator CloseAfterCertainTime()
    {
        yield return new WaitForSeconds(DISPLAY_SECONDS);
        GameObject.Destroy(gameObject);
    }
}
