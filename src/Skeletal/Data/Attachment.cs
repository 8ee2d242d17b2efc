namespace Skeletal;

/// <summary>Something a slot can show: a textured quad or a textured mesh.</summary>
public abstract class Attachment
{
    protected Attachment(string name, AtlasRegion region)
    {
        Name = name;
        Region = region;
    }

    public string Name { get; }
    /// <summary>The atlas region the attachment's texture coordinates point into; its page chooses the material.</summary>
    public AtlasRegion Region { get; }
    public ColorRgba Color { get; set; } = ColorRgba.White;

    public override string ToString() => Name;
}
