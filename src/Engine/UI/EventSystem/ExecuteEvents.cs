namespace Engine.UI;

/// <summary>Sends an event to the handlers on one object, or to the first object up the tree that has one.</summary>
public static class ExecuteEvents
{
    [ThreadStatic] static List<IEventSystemHandler>? t_scratch;

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (!GameObject.IsAlive(target) || !target!.activeInHierarchy) return false;
        var list = t_scratch ??= new List<IEventSystemHandler>();
        int start = list.Count;  // handlers may send events of their own
        foreach (var c in target.Components)
            if (c is T && c.isActiveAndEnabled && !c.IsDestroyed) list.Add((IEventSystemHandler)c);
        int end = list.Count;
        for (int i = start; i < end; i++)
        {
            var handler = (T)list[i];
            try { call(handler, data); }
            catch (Exception e) { Log.Error($"Exception in {typeof(T).Name} of {handler}: {e}"); }
        }
        list.RemoveRange(start, end - start);
        return end > start;
    }

    /// <summary>Sends to the first object from <paramref name="start"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        if (!GameObject.IsAlive(start)) return null;
        for (var t = start!.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components)
            if (c is T && c.isActiveAndEnabled && !c.IsDestroyed) return true;
        return false;
    }

    // Ready-made calls, so senders do not allocate a closure per event.
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
}
