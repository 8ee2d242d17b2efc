using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>The component types that scene files and templates may name, by name.</summary>
/// <remarks>
/// A file's type names are looked up here and nowhere else: an unknown name is an error, and no name from a file
/// ever reaches the type system, so no file can make the process load an assembly or touch a type it did not
/// register. The engine's own components are registered from the start; the app registers its own, type by type or
/// per assembly. A type's default name is its full name ("Game.UI.Dialog", nested types with "+").
/// </remarks>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> TypesByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> NamesByType = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers <typeparamref name="T"/> under its full name.</summary>
    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers <paramref name="type"/> under its full name.</summary>
    public static void Register(Type type) => Register(type, DefaultName(type));

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/>; a second name for a type (an old one after a rename) reads but is never written.</summary>
    /// <exception cref="ArgumentException">The type is no concrete component with a parameterless constructor, or the name belongs to another type.</exception>
    public static void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!IsRegistrable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor.", nameof(type));
        lock (Gate)
        {
            if (TypesByName.TryGetValue(name, out var existing))
            {
                if (existing == type) return;
                throw new ArgumentException($"The component name '{name}' is taken by {existing.AssemblyQualifiedName}; {type.AssemblyQualifiedName} cannot have it too.", nameof(name));
            }
            TypesByName[name] = type;
            NamesByType.TryAdd(type, name);
        }
    }

    /// <summary>Registers every concrete component type of <paramref name="assembly"/> under its full name; returns how many are registered now.</summary>
    /// <exception cref="ArgumentException">A name is taken by a type of another assembly; the types before it stay registered.</exception>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        int count = 0;
        foreach (var type in types)
        {
            if (!IsRegistrable(type)) continue;
            Register(type);
            count++;
        }
        return count;
    }

    /// <summary>The type registered under <paramref name="name"/>.</summary>
    public static bool TryGetType(string name, [NotNullWhen(true)] out Type? type)
    {
        lock (Gate) return TypesByName.TryGetValue(name, out type);
    }

    /// <summary>The name <paramref name="type"/> is written under (the first it was registered with).</summary>
    public static bool TryGetName(Type type, [NotNullWhen(true)] out string? name)
    {
        lock (Gate) return NamesByType.TryGetValue(type, out name);
    }

    /// <summary>Whether <paramref name="type"/> can be named in files.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate) return NamesByType.ContainsKey(type);
    }

    /// <summary>The name a type gets when none is given: its full name.</summary>
    public static string DefaultName(Type type) => type.FullName ?? type.Name;

    private static bool IsRegistrable(Type type)
        => typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
           && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
