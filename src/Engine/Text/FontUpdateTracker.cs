using Engine.Rendering;

namespace Engine.UI;

/// <summary>Keeps texts in step with their fonts' atlases: glyph requests before the before-render hooks, rebuilds after an atlas grew.</summary>
/// <remarks>
/// Dirty texts ask for their glyphs before the earlier before-render hook, so an atlas that grows then is rebuilt
/// before anything (an outline effect's font fixer, for one) prepares for rendering, and every text of that font is
/// marked for the frame's graphic rebuild. A text that still finds a missing glyph during the graphic rebuild
/// (its text changed in a hook) may grow the atlas there; every text of that font is then rebuilt again before
/// the batches are made, so no text is drawn with stale texture coordinates.
/// </remarks>
internal static class FontUpdateTracker
{
    private const int MaxRebuildPasses = 4;
    private static readonly Dictionary<Font, HashSet<Text>> Tracked = new();
    private static readonly List<Text> NeedGlyphs = new();
    private static readonly HashSet<Font> GrownDuringRebuild = new();

    static FontUpdateTracker()
    {
        Font.TextureRebuilt += OnTextureRebuilt;
        EngineContext.ShutDown += () =>
        {
            Tracked.Clear();
            NeedGlyphs.Clear();
            GrownDuringRebuild.Clear();
        };
    }

    public static void Track(Text text, Font font)
    {
        if (!Tracked.TryGetValue(font, out var set)) Tracked[font] = set = new HashSet<Text>();
        set.Add(text);
    }

    public static void Untrack(Text text, Font font)
    {
        if (!Tracked.TryGetValue(font, out var set)) return;
        set.Remove(text);
        if (set.Count == 0) Tracked.Remove(font);
    }

    /// <summary>The texts currently tracked for <paramref name="font"/>.</summary>
    public static int CountFor(Font font) => Tracked.TryGetValue(font, out var set) ? set.Count : 0;

    public static void NeedsGlyphs(Text text)
    {
        if (text.GlyphsRequested) return;
        text.GlyphsRequested = true;
        NeedGlyphs.Add(text);
    }

    /// <summary>Dirty texts ask their fonts for their glyphs (before the earlier before-render hook).</summary>
    public static void RequestGlyphs()
    {
        if (NeedGlyphs.Count == 0) return;
        var pending = NeedGlyphs.ToArray();
        NeedGlyphs.Clear();
        foreach (var text in pending)
        {
            text.GlyphsRequested = false;
            if (!EngineObject.IsAlive(text) || !text.IsActive()) continue;
            try { text.RequestGlyphs(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Rebuilds every text of a font whose atlas grew during the graphic rebuild (run inside it, before batching).</summary>
    public static void RebuildTextsOfGrownFonts()
    {
        for (int pass = 0; pass < MaxRebuildPasses && GrownDuringRebuild.Count > 0; pass++)
        {
            var fonts = GrownDuringRebuild.ToArray();
            GrownDuringRebuild.Clear();
            foreach (var font in fonts)
            {
                if (!Tracked.TryGetValue(font, out var set)) continue;
                foreach (var text in set.ToArray())
                {
                    if (!EngineObject.IsAlive(text) || !text.IsActive()) continue;
                    try { text.RebuildNow(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        GrownDuringRebuild.Clear();
    }

    private static void OnTextureRebuilt(Font font)
    {
        if (!Tracked.TryGetValue(font, out var set)) return;
        var ui = UISystem.IfRunning;
        if (ui is not null && ui.IsRebuildingGraphics)
        {
            GrownDuringRebuild.Add(font);
            return;
        }
        foreach (var text in set.ToArray())
            if (EngineObject.IsAlive(text) && text.IsActive()) text.FontTextureChanged();
    }
}
