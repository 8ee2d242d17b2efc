using Engine;

namespace Common;

/// <summary>A component that exists once, on its own scene object that survives scene loads.</summary>
/// <typeparam name="T">The component type that derives from this class.</typeparam>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    /// <summary>The instance; may hold a destroyed component (see <see cref="HasManagedInstance"/>).</summary>
    protected static T? _instance;

    static ComponentSingleton()
    {
        // The instance belongs to one engine context; a new context starts without it.
        EngineContext.ShutDown += () => _instance = null;
    }

    /// <summary>The one instance: the kept one, one found in the loaded scenes, or a new one on its own object.</summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(_instance) || _instance is IKeepComponentSingletonManagedReference) return _instance!;

            var context = EngineContext.Current;
            var found = context is null ? null : context.Scenes.FindFirst<T>();
            if (found != null)
            {
                _instance = found;
                return found;
            }

            var node = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            if (Application.IsPlaying) EngineContext.Current!.Scenes.KeepAlive(node);
            _instance = node.AddComponent<T>();
            return _instance;
        }
    }

    /// <summary>True when an instance reference is held, even one whose object was destroyed; never makes one.</summary>
    public static bool HasManagedInstance() => _instance is not null;

    /// <summary>Destroys the active instance's scene object at once and forgets the instance.</summary>
    public static void DestroySelf()
    {
        var context = EngineContext.Current;
        _instance = context is null ? null : context.Scenes.FindFirst<T>();
        if (_instance != null) EngineObject.DestroyImmediate(_instance.SceneObject);
        _instance = null;
    }

    /// <summary>Forgets the instance when it is <paramref name="refInstance"/> (a destroyed instance equals none).</summary>
    public void ResetInstanceIf(T? refInstance)
    {
        if (_instance == refInstance) _instance = null;
    }
}
