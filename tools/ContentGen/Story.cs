/*
 * Builds the comic's page list by running four act methods that append to one shared static list.
 * Pages clears the list, calls the acts in story order and returns a copy. Inside an act, NewPage
 * takes a layout name and panels and derives the page's number and file name from how many pages
 * are already in the list. Position therefore decides numbering, and the order of the calls
 * matters.
 */
using ContentGen;
using static ContentGen.Gfx;

namespace ContentGen;

/// <summary>The script of "Pelimor and the Lost Wind": one page per method block.</summary>
static partial class Story
{
    /// <summary>
    /// Holds the pages added so far in the current run; its count is the zero-based index of the
    /// next page.
    /// </summary>
    static readonly List<Page> pages = [];

    static Page NewPage(string layout, params Panel[] panels)
    {
        // Read before the page is added, so the first page sees 0 and becomes "1" and page_01.
        // Index 19 gives "20", index 20 gives "20.5" and page_20_bonus, and index 21 gives "21"
        // and page_21: the bonus page uses up a slot, so from there on index and number agree.
        int n = pages.Count;
        // The bonus page sits between 20 and 21.
        string number = n < 20 ? (n + 1).ToString() : n == 20 ? "20.5" : n.ToString();
        string name = n == 20 ? "page_20_bonus" : $"page_{(n < 20 ? n + 1 : n):D2}";
        var p = new Page { Name = name, Number = number, Layout = layout };
        p.Panels.AddRange(panels);
        pages.Add(p);
        return p;
    }

    static Panel P(Scene s) => new(s);

    /// <summary>
    /// Short aliases that keep the long panel chains in the acts readable.
    /// </summary>
    const Who Pel = Who.Pelimor, Bra = Who.Bramble, Min = Who.Mina, Soot = Who.Sootwing, Gran = Who.Gran;

    /// <summary>
    /// Repeats the numbering rule of NewPage for callers that have only an index. If the bonus page
    /// moves, change both, or captions will disagree with Page.Number.
    /// </summary>
    public static string Label(int i) => i < 20 ? $"{i + 1}" : i == 20 ? "20.5" : $"{i}";

    public static List<Page> Pages()
    {
        // Without this a second call would append the story again, and its pages would be numbered
        // from 40 on.
        pages.Clear();
        Act1();
        Act2();
        Act3();
        Act4();
        // Returns a new list, so clearing the shared one on the next call does not empty a list
        // already handed out.
        return [.. pages];
    }
}
