using Engine;

/// <summary>
/// The screens of a page strip that makes its views itself: only the screens near the current one have a view, so
/// a comic of thousands of pages keeps a handful of objects however long it is.
/// </summary>
public interface IStripScreens
{
    /// <summary>Screens in the strip, with a view or not.</summary>
    int Count { get; }

    /// <summary>Makes the view of <paramref name="screen"/> as a child of <paramref name="container"/>, ready to be drawn this frame.</summary>
    RectTransform MakeScreen(int screen, RectTransform container);

    /// <summary>The view of <paramref name="screen"/> left the strip's reach; it is destroyed after this.</summary>
    void DropScreen(int screen, RectTransform view);
}
