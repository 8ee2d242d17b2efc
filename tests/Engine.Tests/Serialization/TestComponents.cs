using System.Numerics;

namespace Engine.Tests.Serialization;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>Nested plain data: a struct with a list inside, so copying it must not share the list.</summary>
[Serializable]
public struct Spot
{
    public Vector2 offset;
    public int[]? values;
}

/// <summary>An immutable value struct, shaped like a colour.</summary>
public readonly struct Tint(float r, float g, float b, float a)
{
    public readonly float R = r, G = g, B = b, A = a;
}

/// <summary>A mutable struct without [Serializable]: structs are plain data as they are.</summary>
public struct Pad
{
    public float left, right;
    public Tint tint;
}

/// <summary>Plain data with lists, nested data and an asset reference.</summary>
[Serializable]
public class Wave : ISerializationCallbacks
{
    public string name = "";
    public int count = 10;
    public List<float> delays = new();
    public Spot spot;
    public Template? monster;
    [NonSerialized] public bool afterDeserialize;

    public void OnAfterDeserialize() => afterDeserialize = true;
}

/// <summary>Not marked [Serializable]: fields of this type are not saved.</summary>
public class Unmarked
{
    public int value;
}

/// <summary>A settings asset for the asset-reference and settings-reader tests.</summary>
public sealed class GameSettings : SettingsAsset
{
    public int lives = 3;
    [FormerName("speed")] public float runSpeed = 1f;
    public List<Wave> waves = new();
    public TextAsset? motd;
    public GameSettings? fallback;
    public List<Unmarked>? notes;
}

/// <summary>A component with a field of every saved kind, and some that are not saved.</summary>
public class Everything : Component
{
    public bool flag;
    public int count;
    public long big;
    public ulong huge;
    public byte small;
    public float speed;
    public double precise;
    public decimal money;
    public char letter;
    public string? title;
    public Mood mood;
    public Sides sides;
    public int? optional;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Rect rect;
    public int[]? numbers;
    public List<string>? names;
    public List<Wave>? waves;
    public Wave? wave;
    public Spot spot;
    public Tint tint;
    public Pad pad;
    public SceneObject? other;
    public Transform? otherTransform;
    public Everything? sibling;
    public List<Component>? parts;
    public TextAsset? text;
    public GameSettings? settings;
    public Template? template;
    public ActionEvent clicked = new();
    public ActionEvent<int> scored = new();
    [Serialized] private int _hidden;
    private int _notSaved;
    [NonSerialized] public int skipped;
    public Action? callback;
    public Dictionary<string, int>? map;
    public Unmarked? unmarked;

    public int Hidden { get => _hidden; set => _hidden = value; }
    public int NotSaved { get => _notSaved; set => _notSaved = value; }
}

/// <summary>A listener target: notes each call.</summary>
public class Target : Behaviour
{
    public string label = "";

    public void Ping() => Calls.Note($"{label}.Ping");
    public void Count(int n) => Calls.Note($"{label}.Count({n})");
    public void Speed(float f) => Calls.Note($"{label}.Speed({f.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    public void Toggle(bool b) => Calls.Note($"{label}.Toggle({b})");
    public void Say(string s) => Calls.Note($"{label}.Say({s})");
    public void Fail() => throw new InvalidOperationException("listener failed");
}

/// <summary>Holds a value that a neighbour reads in its Awake.</summary>
public sealed class Holder : Component
{
    public int value;
    public List<int> items = new();
}

/// <summary>Reads its neighbour in Awake, and notes what its load callback saw.</summary>
public sealed class Reader : Behaviour, ISerializationCallbacks
{
    public Holder? holder;
    public int own;

    protected internal override void Awake() => Calls.Note($"Awake own={own} holder={(holder == null ? "none" : holder.value.ToString())}");

    public void OnAfterDeserialize() => Calls.Note($"AfterDeserialize own={own}");
}

/// <summary>A renamed field that older data stores under its former names.</summary>
public sealed class Renamed : Component
{
    [FormerName("speed"), FormerName("velocity")] public float runSpeed;
}

/// <summary>A transform type with a saved field of its own.</summary>
public class AnchoredTransform : Transform
{
    [Serialized] private Vector2 _anchor;
    public Vector2 Anchor { get => _anchor; set => _anchor = value; }
}

/// <summary>A real component type that is never registered.</summary>
public sealed class NeverRegistered : Component
{
    public int value;
}

/// <summary>An event type of its own, as a button would declare its click event.</summary>
public sealed class Pressable : Behaviour
{
    public sealed class PressedEvent : ActionEvent;

    [Serialized, FormerName("onPress")] private PressedEvent _onPressed = new();

    public PressedEvent OnPressed { get => _onPressed; set => _onPressed = value; }
}

internal static class TestComponents
{
    /// <summary>Registers the test components one by one (never the whole assembly, so <see cref="NeverRegistered"/> stays unknown).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<Everything>();
        ComponentRegistry.Register<Target>();
        ComponentRegistry.Register<Holder>();
        ComponentRegistry.Register<Reader>();
        ComponentRegistry.Register<Renamed>();
        ComponentRegistry.Register<AnchoredTransform>();
        ComponentRegistry.Register<Pressable>();
        // Short names read well in hand-written test files.
        ComponentRegistry.Register(typeof(Holder), "Holder");
        ComponentRegistry.Register(typeof(Reader), "Reader");
        ComponentRegistry.Register(typeof(Target), "Target");
        ComponentRegistry.Register(typeof(Everything), "Everything");
    }
}
