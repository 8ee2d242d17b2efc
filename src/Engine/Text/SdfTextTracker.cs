using Engine.Rendering;

namespace Engine.UI;

/// <summary>Keeps SDF texts in step with their atlases, as <see cref="FontUpdateTracker"/> does for classic texts.</summary>
/// <remarks>
/// Dirty texts ask for their glyphs before the earlier before-render hook; an atlas that grows then marks every text of
/// that font for the frame's rebuild. One that grows during the graphic rebuild has its texts rebuilt again before
/// the batches are made.
/// </remarks>
internal static class SdfTextTracker
{
    private const int MaxRebuildPasses = 4;
    private static readonly Dictionary<SdfFont, HashSet<SdfText>> Tracked = new();
    private static readonly List<SdfText> NeedGlyphs = new();
    private static readonly HashSet<SdfFont> GrownDuringRebuild = new();

    static SdfTextTracker()
    {
        SdfFont.AtlasRebuilt += OnAtlasRebuilt;
        EngineContext.ShutDown += () =>
        {
            Tracked.Clear();
            NeedGlyphs.Clear();
            GrownDuringRebuild.Clear();
        };
    }

    public static void Track(SdfText text, SdfFont font)
    {
        if (!Tracked.TryGetValue(font, out var set)) Tracked[font] = set = new HashSet<SdfText>();
        set.Add(text);
    }

    public static void Untrack(SdfText text, SdfFont font)
    {
        if (!Tracked.TryGetValue(font, out var set)) return;
        set.Remove(text);
        if (set.Count == 0) Tracked.Remove(font);
    }

    public static void NeedsGlyphs(SdfText text)
    {
        if (text.GlyphsRequested) return;
        text.GlyphsRequested = true;
        NeedGlyphs.Add(text);
    }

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

    private static void OnAtlasRebuilt(SdfFont font)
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
