namespace Engine;

/// <summary>Assets loaded by name from the application's resources folder.</summary>
/// <remarks>
/// A name maps to a file in the folder, tried as given and then with the endings ".json", ".txt" and ".bytes".
/// Textures and sprites are PNG files, tried as given and with ".png"; a sprite's nine-slice border, pivot and
/// pixels per unit come from an optional "&lt;name&gt;.sprite.json" beside it (see <see cref="SpriteSettings"/>).
/// Sounds (<see cref="Audio.AudioClip"/>) are WAV or Ogg Vorbis files, tried as given and with ".wav" and ".ogg"; Ogg
/// files are streamed while they play (music), WAV files decoded whole; a clip is named after its file ("sounds/win" is "win").
/// Loaded assets are cached by name and type until destroyed.
/// </remarks>
public static class Resources
{
    private static readonly string[] Endings = ["", ".json", ".txt", ".bytes"];

    /// <summary>The folder assets are read from.</summary>
    public static string Folder => EngineContext.Require().Options.ResourcesFolder;

    /// <summary>The text asset <paramref name="name"/>, or null when there is none.</summary>
    public static TextAsset? LoadText(string name) => Load<TextAsset>(name);

    /// <summary>The asset <paramref name="name"/> as a <typeparamref name="T"/>, or null when there is none.</summary>
    /// <exception cref="FormatException">A settings asset's JSON does not fit its type; the message names the file.</exception>
    public static T? Load<T>(string name) where T : EngineObject => (T?)Load(name, typeof(T));

    /// <summary>The asset <paramref name="name"/> as a <paramref name="type"/> (a text, font or settings asset), or null when there is none.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var context = EngineContext.Require();
        var key = (name, type);
        if (context.LoadedAssets.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached)) return cached;

        if (type == typeof(Rendering.Font))
        {
            // Fonts are files of their own kind (.ttf, .otf), and the built-in font lives beside the program.
            Find(context.Options.ResourcesFolder, name);
            var font = Rendering.Font.LoadResource(name, context.Options.ResourcesFolder);
            if (font is not null) context.LoadedAssets[key] = font;
            return font;
        }
        if (type == typeof(Rendering.Texture2D) || type == typeof(Rendering.Sprite))
        {
            var image = LoadImage(context, name, type);
            if (image is not null) context.LoadedAssets[key] = image;
            return image;
        }
        if (type == typeof(Audio.AudioClip))
        {
            string? soundPath = Find(context.Options.ResourcesFolder, name, SoundEndings);
            if (soundPath is null) return null;
            // Game code keys its sounds by the clip's name ("win"), so the folders of the resource name stay out of it.
            var clip = Audio.AudioClip.FromFile(soundPath, name: name[(name.LastIndexOf('/') + 1)..]);
            context.LoadedAssets[key] = clip;
            return clip;
        }
        string? path = Find(context.Options.ResourcesFolder, name);
        if (path is null) return null;
        EngineObject? asset;
        if (type == typeof(TextAsset))
            asset = new TextAsset(name, File.ReadAllBytes(path));
        else if (typeof(SettingsAsset).IsAssignableFrom(type))
        {
            var settings = SettingsAsset.Create(type);
            settings.Name = name;
            try { SettingsReader.Populate(settings, File.ReadAllText(path), path); }
            catch
            {
                // Half filled and never handed out: it must not stay among the live objects.
                EngineObject.DestroyImmediate(settings);
                throw;
            }
            asset = settings;
        }
        else if (type == typeof(Animation.AnimationClip))
            asset = Animation.AnimationClip.FromJson(File.ReadAllText(path), path);
        else if (type == typeof(Animation.AnimatorController))
            asset = Animation.AnimatorController.FromJson(File.ReadAllText(path), path);
        else throw new ArgumentException($"{type.Name} cannot be loaded from the resources folder.", nameof(type));

        context.LoadedAssets[key] = asset;
        return asset;
    }

    /// <summary>The text of the resource <paramref name="name"/> (UTF-8, a byte-order mark dropped), or null when there is none.</summary>
    /// <remarks>Reads the file without making or caching an asset, so any thread may call it; engine objects belong to the main thread.</remarks>
    public static string? ReadText(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string? path = Find(Folder, name);
        return path is null ? null : TextAsset.DecodeUtf8(File.ReadAllBytes(path));
    }

    /// <summary>Decodes the pictures among <paramref name="names"/> (resource names as a scene's asset references give them)
    /// in <paramref name="folder"/> ahead, on pool threads, so that their first load on the main thread only uploads them;
    /// names that are no picture are passed over. Any thread; returns when every picture is decoded.</summary>
    public static void PrefetchImages(string folder, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(names);
        var paths = new List<string>();
        foreach (string name in names.Distinct(StringComparer.Ordinal))
        {
            if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) continue;
            if (Find(folder, name, ImageEndings) is { } path && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) paths.Add(path);
        }
        Parallel.ForEach(paths, ImagePrefetch.Decode);
    }

    /// <summary>Whether a resource of that name exists.</summary>
    public static bool Exists(string name) => Find(Folder, name) is not null;

    private static EngineObject? LoadImage(EngineContext context, string name, Type type)
    {
        string? path = Find(context.Options.ResourcesFolder, name, ImageEndings);
        if (path is null) return null;
        if (type == typeof(Rendering.Texture2D))
        {
            var texture = ImagePrefetch.Take(path) ?? Rendering.Texture2D.FromFile(path);
            texture.Name = name;
            return texture;
        }
        // The sprite shares the texture asset of the same name, so two sprites of one picture upload it once.
        var settings = SpriteSettings.Read(path[..^Path.GetExtension(path).Length] + SpriteSettings.Ending);
        var shared = (Rendering.Texture2D)Load(name, typeof(Rendering.Texture2D))!;
        shared.WrapMode = settings.Wrap;
        shared.FilterMode = settings.Filter;
        try
        {
            return Rendering.Sprite.Create(shared, new Rect(0, 0, shared.Width, shared.Height), settings.Pivot,
                settings.PixelsPerUnit, settings.Border, settings.Padding, packed: false, name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new FormatException($"{path}: the sprite settings do not fit the {shared.Width}x{shared.Height} picture ({e.Message.Split('\n')[0]})", e);
        }
    }

    private static readonly string[] ImageEndings = ["", ".png"];
    private static readonly string[] SoundEndings = ["", ".wav", ".ogg"];

    private static string? Find(string folder, string name) => Find(folder, name, Endings);

    private static string? Find(string folder, string name, string[] endings)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new ArgumentException($"Resource name '{name}' must be relative and stay inside the resources folder.", nameof(name));
        foreach (var ending in endings)
        {
            var path = Path.Combine(folder, name + ending);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
