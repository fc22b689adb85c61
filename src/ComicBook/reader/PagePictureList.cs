using Engine;

/// <summary>
/// The page pictures in catalogue order, each made the first time it is asked for: a comic of twenty thousand pages
/// holds a picture record only for the pages a screen has looked at (the reading screen, the shop's visible tiles),
/// not one per page.
/// </summary>
public sealed class PagePictureList : IReadOnlyList<Sprite?>
{
    readonly Func<int, Sprite?> _make;
    readonly Sprite?[] _made;
    readonly bool[] _tried;

    /// <param name="count">pictures in the list</param>
    /// <param name="make">makes the picture at a position (null when there is none); called once per position</param>
    public PagePictureList(int count, Func<int, Sprite?> make)
    {
        _make = make;
        _made = new Sprite?[count];
        _tried = new bool[count];
    }

    /// <summary>A picture was made (the sprites manager keeps track of the page textures this way).</summary>
    public event Action<Sprite>? Made;

    public int Count => _made.Length;

    public Sprite? this[int index]
    {
        get
        {
            if (!_tried[index])
            {
                _tried[index] = true;
                _made[index] = _make(index);
                if (_made[index] is { } s) Made?.Invoke(s);
            }
            return _made[index];
        }
    }

    /// <summary>Whether the picture at <paramref name="index"/> was made already (asking for it makes it).</summary>
    public bool IsMade(int index) => _tried[index];

    /// <summary>How many pictures were made so far.</summary>
    public int MadeCount => _tried.Count(t => t);

    public IEnumerator<Sprite?> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
