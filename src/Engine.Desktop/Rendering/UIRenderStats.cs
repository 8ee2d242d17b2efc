namespace Engine.Desktop.Rendering;

/// <summary>What the interface renderer did in its last <see cref="UIRenderer.Draw(int, int)"/>.</summary>
/// <param name="DrawCalls">Indexed draws submitted (a batch over 65,535 vertices takes more than one).</param>
/// <param name="Batches">Engine batches drawn.</param>
/// <param name="Vertices">Vertices drawn.</param>
/// <param name="TextureUploads">Textures uploaded or re-uploaded.</param>
/// <param name="GeometryUploaded">Whether the vertex and index buffers were written (false when no batch changed).</param>
public readonly record struct UIRenderStats(int DrawCalls, int Batches, int Vertices, int TextureUploads, bool GeometryUploaded);
