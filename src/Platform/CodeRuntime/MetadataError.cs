namespace Platform.Code;

/// <summary>Outcome of registering supplementary metadata; 0 is success and the names print as they stand.</summary>
public enum MetadataError
{
    Ok = 0,
    /// <summary>The bytes are not a portable executable image.</summary>
    BadImage = 1,
    /// <summary>The image has no metadata section.</summary>
    NoMetadata = 2,
    /// <summary>The metadata describes a module, not an assembly.</summary>
    NotAnAssembly = 3,
    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    UnsupportedMode = 4,
    /// <summary>Consistent mode: the application carries no such assembly, or another build of it.</summary>
    NotConsistent = 5,
}
