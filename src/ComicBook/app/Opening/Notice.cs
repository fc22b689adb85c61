using Engine;
using Engine.UI;

namespace ComicBook;

/// <summary>A one-line notice over whatever screen is showing (the topmost canvas), for news that belongs to no screen.</summary>
public static class Notice
{
    public static void Show(string message)
    {
        var canvases = SceneManager.FindObjectsOfType<Canvas>();
        if (canvases.Length == 0) return;
        var top = canvases.MaxBy(c => c.sortingOrder)!;
        Toast.Show(top.gameObject.rectTransform, message, anchorY: 0.5f, offsetY: 0);
    }
}
