namespace Engine;

/// <summary>Base of data-only assets: JSON files in the resources folder bound to typed fields.</summary>
public abstract class SettingsAsset : EngineObject
{
    /// <summary>Made by <see cref="Create(Type)"/> or by loading.</summary>
    protected SettingsAsset() : base(null) { }

    /// <summary>A new empty asset in memory.</summary>
    public static T Create<T>() where T : SettingsAsset => (T)Create(typeof(T));

    /// <summary>A new empty asset of <paramref name="type"/> in memory.</summary>
    public static SettingsAsset Create(Type type)
    {
        if (!typeof(SettingsAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete settings asset type.", nameof(type));
        var asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = type.Name;
        return asset;
    }
}
