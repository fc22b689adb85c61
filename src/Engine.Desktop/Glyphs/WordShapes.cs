using System.Runtime.InteropServices;

namespace Engine.Desktop.Glyphs;

/// <summary>
/// One word (with the spaces after it) as HarfBuzz shaped it alone, in font units: kept per face, script and
/// direction, so a word met again is not shaped again.
/// </summary>
internal sealed class ShapedWord
{
    public required ushort[] Glyphs { get; init; }
    public required int[] XOffsets { get; init; }
    public required int[] YOffsets { get; init; }
    public required int[] Advances { get; init; }
    /// <summary>Cluster starts, from the word's first character.</summary>
    public required int[] Clusters { get; init; }
    public required bool[] UnsafeToBreak { get; init; }
}

/// <summary>
/// What HarfBuzz's lookups of a face say about its space: when the space glyph takes part in none of them (not as
/// input, nor as context before or after, in substitution or positioning) and the face has no older kerning or
/// layout tables, text shaped word by word at spaces comes out exactly as the whole text shaped at once: nothing
/// can join, ligate or kern across the space. The functions are HarfBuzzSharp's own library's, through function
/// pointers; without them no face counts as such and every run is shaped whole.
/// </summary>
internal static unsafe class SpaceLookups
{
    static readonly delegate* unmanaged<nint, uint, uint> LookupCount;
    static readonly delegate* unmanaged<nint, uint, uint, nint, nint, nint, nint, void> CollectGlyphs;
    static readonly delegate* unmanaged<nint> SetCreate;
    static readonly delegate* unmanaged<nint, uint, int> SetHas;
    static readonly delegate* unmanaged<nint, void> SetDestroy;
    static readonly bool Available;

    static SpaceLookups()
    {
        if (!NativeLibrary.TryLoad("libHarfBuzzSharp", typeof(HarfBuzzSharp.Buffer).Assembly, null, out var lib)) return;
        nint Find(string name) => NativeLibrary.TryGetExport(lib, name, out var p) ? p : 0;
        nint count = Find("hb_ot_layout_table_get_lookup_count"), collect = Find("hb_ot_layout_lookup_collect_glyphs");
        nint create = Find("hb_set_create"), has = Find("hb_set_has"), destroy = Find("hb_set_destroy");
        if (count == 0 || collect == 0 || create == 0 || has == 0 || destroy == 0) return;
        LookupCount = (delegate* unmanaged<nint, uint, uint>)count;
        CollectGlyphs = (delegate* unmanaged<nint, uint, uint, nint, nint, nint, nint, void>)collect;
        SetCreate = (delegate* unmanaged<nint>)create;
        SetHas = (delegate* unmanaged<nint, uint, int>)has;
        SetDestroy = (delegate* unmanaged<nint, void>)destroy;
        Available = true;
    }

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>Whether <paramref name="face"/>'s space glyph is in none of its lookups (see the class).</summary>
    public static bool SpaceIsInert(FontFace face, HarfBuzzSharp.Face shapingFace)
    {
        if (!Available) return false;
        ushort space = face.GlyphOf(' ');
        if (space == 0) return false;
        // Kerning and layout the older tables do are not lookups: such a face is always shaped whole.
        foreach (var t in face.Typeface.GetTableTags())
            if (t == Tag("kern") || t == Tag("kerx") || t == Tag("morx") || t == Tag("mort")) return false;
        nint set = SetCreate();
        try
        {
            foreach (var table in new[] { Tag("GSUB"), Tag("GPOS") })
            {
                uint n = LookupCount(shapingFace.Handle, table);
                for (uint i = 0; i < n; i++)
                {
                    // One set gathers the glyphs before, the input, after and the output of every lookup.
                    CollectGlyphs(shapingFace.Handle, table, i, set, set, set, set);
                    if (SetHas(set, space) != 0) return false;
                }
            }
            return true;
        }
        finally { SetDestroy(set); }
    }
}
