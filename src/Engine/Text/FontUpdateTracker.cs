using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text drawn from a font's growing glyph atlas, as <see cref="FontUpdateTracker{TFont, TText}"/> sees it.</summary>
internal interface IAtlasText
{
    /// <summary>True while the text waits in the tracker's list of texts to ask for their glyphs.</summary>
    bool GlyphsRequested { get; set; }

    /// <summary>Asks the font for every glyph the text shows.</summary>
    void RequestGlyphs();

    /// <summary>The font's atlas was rebuilt: the text's texture coordinates are stale.</summary>
    void FontTextureChanged();
}

/// <summary>The trackers of the two kinds of text: classic texts over <see cref="Font"/>, SDF texts over <see cref="SdfFont"/>.</summary>
internal static class FontUpdateTrackers
{
    public static readonly FontUpdateTracker<Font, Text> Classic = new(rebuilt => Font.TextureRebuilt += rebuilt);

    public static readonly FontUpdateTracker<SdfFont, SdfText> Sdf = new(rebuilt => SdfFont.AtlasRebuilt += rebuilt);
}

/// <summary>Keeps texts in step with their fonts' atlases: glyph requests before the before-render hooks, rebuilds after an atlas grew.</summary>
/// <remarks>
/// Dirty texts ask for their glyphs before the earlier before-render hook, so an atlas that grows then is rebuilt
/// before anything (an outline effect's font fixer, for one) prepares for rendering, and every text of that font is
/// marked for the frame's graphic rebuild. A text that still finds a missing glyph during the graphic rebuild
/// (its text changed in a hook) may grow the atlas there; every text of that font is then rebuilt again before
/// the batches are made, so no text is drawn with stale texture coordinates.
/// </remarks>
internal sealed class FontUpdateTracker<TFont, TText> where TFont : class where TText : Graphic, IAtlasText
{
    private const int MaxRebuildPasses = 4;
    private readonly Dictionary<TFont, HashSet<TText>> _tracked = new();
    private readonly List<TText> _needGlyphs = new();
    private readonly HashSet<TFont> _grownDuringRebuild = new();

    /// <param name="subscribe">Subscribes the tracker to the fonts' atlas-rebuilt event.</param>
    public FontUpdateTracker(Action<Action<TFont>> subscribe)
    {
        subscribe(OnTextureRebuilt);
        EngineContext.ShutDown += () =>
        {
            _tracked.Clear();
            _needGlyphs.Clear();
            _grownDuringRebuild.Clear();
        };
    }

    public void Track(TText text, TFont font)
    {
        if (!_tracked.TryGetValue(font, out var set)) _tracked[font] = set = new HashSet<TText>();
        set.Add(text);
    }

    public void Untrack(TText text, TFont font)
    {
        if (!_tracked.TryGetValue(font, out var set)) return;
        set.Remove(text);
        if (set.Count == 0) _tracked.Remove(font);
    }

    /// <summary>The texts currently tracked for <paramref name="font"/>.</summary>
    public int CountFor(TFont font) => _tracked.TryGetValue(font, out var set) ? set.Count : 0;

    public void NeedsGlyphs(TText text)
    {
        if (text.GlyphsRequested) return;
        text.GlyphsRequested = true;
        _needGlyphs.Add(text);
    }

    /// <summary>Dirty texts ask their fonts for their glyphs (before the earlier before-render hook).</summary>
    public void RequestGlyphs()
    {
        if (_needGlyphs.Count == 0) return;
        var pending = _needGlyphs.ToArray();
        _needGlyphs.Clear();
        foreach (var text in pending)
        {
            text.GlyphsRequested = false;
            if (!EngineObject.IsAlive(text) || !text.IsActive()) continue;
            try { text.RequestGlyphs(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Rebuilds every text of a font whose atlas grew during the graphic rebuild (run inside it, before batching).</summary>
    public void RebuildTextsOfGrownFonts()
    {
        for (int pass = 0; pass < MaxRebuildPasses && _grownDuringRebuild.Count > 0; pass++)
        {
            var fonts = _grownDuringRebuild.ToArray();
            _grownDuringRebuild.Clear();
            foreach (var font in fonts)
            {
                if (!_tracked.TryGetValue(font, out var set)) continue;
                foreach (var text in set.ToArray())
                {
                    if (!EngineObject.IsAlive(text) || !text.IsActive()) continue;
                    try { text.RebuildNow(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        _grownDuringRebuild.Clear();
    }

    private void OnTextureRebuilt(TFont font)
    {
        if (!_tracked.TryGetValue(font, out var set)) return;
        var ui = UISystem.IfRunning;
        if (ui is not null && ui.IsRebuildingGraphics)
        {
            _grownDuringRebuild.Add(font);
            return;
        }
        foreach (var text in set.ToArray())
            if (EngineObject.IsAlive(text) && text.IsActive()) text.FontTextureChanged();
    }
}
