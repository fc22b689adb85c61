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

    public IEnumerator CloseAfterCertainTime()
    {
        yield return new WaitForSeconds(DISPLAY_SECONDS);
        GameObject.Destroy(gameObject);
    }
}
