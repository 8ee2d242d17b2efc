namespace Platform.Code;

/// <summary>How supplementary metadata relates to the assembly compiled into the application.</summary>
public enum MetadataMode
{
    /// <summary>The image must be the very build the application carries (same module id).</summary>
    Consistent = 1,

    /// <summary>The image may be any build of that assembly: it only adds what the application lacks.</summary>
    Superset = 2,
}
