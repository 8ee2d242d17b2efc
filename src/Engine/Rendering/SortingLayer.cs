namespace Engine.Rendering;

/// <summary>The process-wide list of sorting layers: renderers and canvases on a later layer draw over earlier ones in the transparent pass.</summary>
/// <remarks>"Default" (id 0) is always there. Layers keep their id for the process; their value is their place in the list.</remarks>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    private static readonly List<(string Name, int Id)> Layers = [(DefaultName, 0)];
    private static int _nextId = 1;
    // Drawing-order values by id, remade on every change, read without the lock while lists are built.
    private static volatile int[] _values = [0];

    /// <summary>The layer names in drawing order.</summary>
    public static string[] Names
    {
        get { lock (Layers) return Layers.Select(l => l.Name).ToArray(); }
    }

    /// <summary>Adds a layer drawn after the existing ones (or returns the id of the layer of that name).</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Layers)
        {
            foreach (var l in Layers) if (l.Name == name) return l.Id;
            int id = _nextId++;
            Layers.Add((name, id));
            RefreshValues();
            return id;
        }
    }

    /// <summary>The id of a layer by name; 0 ("Default") when there is no such layer.</summary>
    public static int NameToID(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Layers) foreach (var l in Layers) if (l.Name == name) return l.Id;
        return 0;
    }

    /// <summary>The name of a layer by id; "" when there is none.</summary>
    public static string IDToName(int id)
    {
        lock (Layers) foreach (var l in Layers) if (l.Id == id) return l.Name;
        return "";
    }

    public static bool IsValid(int id) => IDToName(id).Length > 0;

    /// <summary>The layer's place in drawing order (0 for an unknown id, like "Default").</summary>
    public static int GetLayerValueFromID(int id)
    {
        var values = _values;
        return (uint)id < (uint)values.Length ? values[id] : 0;
    }

    private static void RefreshValues()
    {
        var values = new int[_nextId];
        int zero = IndexOfDefault();
        for (int i = 0; i < Layers.Count; i++) values[Layers[i].Id] = i - zero;
        _values = values;
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    /// <summary>Adds a layer drawn before every existing one (a background layer), or returns the id of the layer of that name.</summary>
    public static int AddBefore(string name, string before)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Layers)
        {
            foreach (var l in Layers) if (l.Name == name) return l.Id;
            int at = Layers.FindIndex(l => l.Name == before);
            if (at < 0) throw new ArgumentException($"There is no sorting layer '{before}'.", nameof(before));
            int id = _nextId++;
            Layers.Insert(at, (name, id));
            RefreshValues();
            return id;
        }
    }

    // Values count from "Default" so layers put before it sort below it and the default stays 0.
    private static int IndexOfDefault() => Layers.FindIndex(l => l.Id == 0);
}
