namespace Engine;

/// <summary>A layout rectangle. (Geometry is filled in by the UI toolkit.)</summary>
public class RectTransform : Transform
{
}
