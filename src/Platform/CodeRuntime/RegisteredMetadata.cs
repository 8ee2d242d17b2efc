namespace Platform.Code;

/// <summary>One supplementary metadata image the runtime accepted.</summary>
/// <param name="AssemblyName">Simple name of the assembly the image describes.</param>
/// <param name="ModuleVersionId">The image's module id, which changes with every build.</param>
/// <param name="Mode">The mode it was registered in.</param>
/// <param name="ByteCount">Size of the image.</param>
public sealed record RegisteredMetadata(string AssemblyName, Guid ModuleVersionId, MetadataMode Mode, int ByteCount);
