using System.Numerics;
using System.Text;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace CupGame;

/// <summary>The mini-game's files by name (the file name without its ending: "mg_cup", "battle01", "levels"): the
/// pictures and sounds the art generator made and the level data, as the resource package hands them out.</summary>
public sealed class CupGameContent
{
    /// <summary>The tag (and folder) of the mini-game's files in the resource package.</summary>
    public const string Tag = "minigame";

    /// <summary>World units per pixel of the pictures: the backdrop (540 x 960) fills a ten-unit-high view.</summary>
    public const float PixelsPerUnit = 96f;

    private readonly Dictionary<string, byte[]> _files;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public CupGameContent(IReadOnlyDictionary<string, byte[]> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        _files = new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
    }

    /// <summary>The files of a folder (the generator's output, or a copy of the package's folder), by name.</summary>
    public static CupGameContent FromFolder(string folder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            files[Path.GetFileNameWithoutExtension(file)] = File.ReadAllBytes(file);
        return new CupGameContent(files);
    }

    /// <summary>The names of the files there are.</summary>
    public IEnumerable<string> Names => _files.Keys;

    /// <summary>Whether there is a file of that name.</summary>
    public bool Has(string name) => _files.ContainsKey(name);

    /// <summary>The text of a file (UTF-8).</summary>
    /// <exception cref="FileNotFoundException">No such file.</exception>
    public string Text(string name) => Encoding.UTF8.GetString(Bytes(name));

    /// <summary>The bytes of a file.</summary>
    /// <exception cref="FileNotFoundException">No such file.</exception>
    public byte[] Bytes(string name)
        => _files.TryGetValue(name, out var bytes) ? bytes : throw new FileNotFoundException($"The mini-game's content has no file '{name}'.", name);

    /// <summary>The picture <paramref name="name"/> as a texture (made once).</summary>
    public Texture2D Texture(string name)
    {
        if (_textures.TryGetValue(name, out var texture) && EngineObject.IsAlive(texture)) return texture;
        texture = Texture2D.FromImage(Bytes(name), name + ".png");
        texture.Name = name;
        _textures[name] = texture;
        return texture;
    }

    /// <summary>The whole picture as a sprite, its pivot at <paramref name="pivot"/> (the centre by default).</summary>
    public Sprite Sprite(string name, Vector2? pivot = null, float pixelsPerUnit = PixelsPerUnit)
    {
        var texture = Texture(name);
        return Engine.Rendering.Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    /// <summary>The sound <paramref name="name"/> (made once), named after it.</summary>
    public AudioClip Clip(string name)
    {
        if (_clips.TryGetValue(name, out var clip) && EngineObject.IsAlive(clip)) return clip;
        clip = AudioClip.FromBytes(name, Bytes(name), source: name + ".wav");
        _clips[name] = clip;
        return clip;
    }
}
