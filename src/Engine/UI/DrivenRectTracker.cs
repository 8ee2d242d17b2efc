namespace Engine.UI;

/// <summary>Records which rectangle properties a component drives, so tools can show them as driven; it changes nothing itself.</summary>
public struct DrivenRectTracker
{
    private List<RectTransform>? _tracked;

    /// <summary>Records that <paramref name="driver"/> drives <paramref name="properties"/> of <paramref name="rect"/>.</summary>
    public void Add(EngineObject driver, RectTransform rect, DrivenProperties properties)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _tracked ??= new List<RectTransform>();
        if (!_tracked.Contains(rect)) _tracked.Add(rect);
        if (!ReferenceEquals(rect.DrivenBy, driver)) rect.DrivenProperties = DrivenProperties.None;
        rect.DrivenBy = driver;
        rect.DrivenProperties |= properties;
    }

    /// <summary>Forgets every record this tracker made.</summary>
    public void Clear()
    {
        if (_tracked is null) return;
        foreach (var rect in _tracked)
        {
            if (!EngineObject.IsAlive(rect)) continue;
            rect.DrivenBy = null;
            rect.DrivenProperties = DrivenProperties.None;
        }
        _tracked.Clear();
    }

    /// <summary>The rectangles currently recorded.</summary>
    public readonly int Count => _tracked?.Count ?? 0;
}
