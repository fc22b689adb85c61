namespace Engine.UI;

/// <summary>Something that reports sizes to the layout: minimum, preferred and flexible, per axis.</summary>
public interface ILayoutElement
{
    /// <summary>Called bottom-up before horizontal sizes are read.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Called bottom-up before vertical sizes are read (after the horizontal layout is set).</summary>
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements on one object the highest priority with a value (≥ 0) wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets rectangles: its own (a self controller) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller of its own rectangle (fitters); runs before any group on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that can ask to be left out of its parent's layout.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
