using System.Numerics;

namespace FrameBake;

/// <summary>What to bake: a folder with a subfolder of frame pictures per action, into an output folder.</summary>
public sealed record BakeOptions
{
    /// <summary>The folder holding one subfolder per action, each with its frames as PNG files in name order.</summary>
    public required string Input { get; init; }

    /// <summary>Where the atlases, their data and the JSON files go (made when missing).</summary>
    public required string Output { get; init; }

    /// <summary>The skeleton's name: the frames file is "&lt;name&gt;.frames.json". Default: the input folder's name.</summary>
    public string? Name { get; init; }

    /// <summary>Frames per second of every action (the files store seconds per frame).</summary>
    public float FramesPerSecond { get; init; } = 10f;

    /// <summary>Frames per second of single actions, over <see cref="FramesPerSecond"/>.</summary>
    public IReadOnlyDictionary<string, float> ActionFramesPerSecond { get; init; } = new Dictionary<string, float>();

    /// <summary>The pivot in each frame as fractions of its width and height from the bottom-left.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0f);

    /// <summary>Sprite records as rectangles ("_SPRITE_ANIMATION_RANGE") or as four corners ("_SPRITE_ANIMATION_VERTEX").</summary>
    public bool VertexRecords { get; init; }

    /// <summary>Empty pixels between packed sprites.</summary>
    public int Padding { get; init; } = 2;

    /// <summary>The largest atlas side in pixels; sprites that do not fit go into a further atlas.</summary>
    public int MaxAtlasSize { get; init; } = 2048;

    /// <summary>Texels per row of the data texture.</summary>
    public int DataWidth { get; init; } = 64;

    /// <summary>Whether a sprite sheet per action is written as well.</summary>
    public bool Sheets { get; init; } = true;
}
