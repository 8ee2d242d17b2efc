using Engine;

namespace Common;

/// <summary>A settings asset that exists once: loaded from the resources by its type's name, or made empty.</summary>
/// <typeparam name="T">The settings type that derives from this class.</typeparam>
public abstract class PresetSingleton<T> : SettingsAsset where T : PresetSingleton<T>
{
    private static T? _sInstance;

    /// <summary>Folder hint for tools; nothing reads it at run time.</summary>
    public virtual string folder => string.Empty;

    /// <summary>The asset named like <typeparamref name="T"/> from the resources, or a new empty one.</summary>
    public static T sInstance
    {
        get
        {
            if (_sInstance == null)
            {
                var loaded = Resources.Load<T>(typeof(T).Name);
                if (loaded == null) loaded = Create<T>();
                _sInstance = loaded;
            }
            return _sInstance;
        }
    }
}
