using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Korvane.ComicBook;

/// <summary>One comment view: shows the comment's text and sizes itself to it, again whenever its width changes (a resize, a turn).</summary>
public class Comment : Component
{
    public Text? text;
    public CommentModel? model;
    public ComicSceneController? comicSceneController;

    public void initWithModel(CommentModel commentModel, ComicSceneController? controller)
    {
        model = commentModel;
        comicSceneController = controller;
        if (text is not null) text.text = commentModel.content ?? "";
    }

    protected override void Start()
    {
        transform.localScale = Vector3.One;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, 1);
        StartCoroutine(setCommentSize());
    }

    float _sizedForWidth = -1;

    protected override void OnRectTransformDimensionsChange()
    {
        // The text wraps again at a new width, so the view's height must follow it.
        float width = gameObject.rectTransform.rect.width;
        if (_sizedForWidth >= 0 && MathF.Abs(width - _sizedForWidth) > 0.5f && gameObject.activeInHierarchy) StartCoroutine(setCommentSize());
    }

    /// <summary>After this frame's layout, the view's preferred height becomes its text's height plus 6 units.</summary>
    public IEnumerator setCommentSize()
    {
        yield return WaitForEndOfFrame.Instance;
        if (text is null || GetComponent<LayoutElement>() is not { } element) yield break;
        _sizedForWidth = gameObject.rectTransform.rect.width;
        // The text's wrapped height at the width it has now (its rectangle may still hold the old height).
        element.preferredHeight = text.preferredHeight + 6;
    }
}
