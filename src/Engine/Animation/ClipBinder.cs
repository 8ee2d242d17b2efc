using System.Numerics;
using System.Reflection;

namespace Engine.Animation;

/// <summary>What a player shares among the clips it plays: their curves bound to its object tree, and event delivery.</summary>
/// <remarks>
/// A clip is bound once per player, the first time it is used: a curve whose object or component is missing under
/// the player's object is reported then, once, and skipped from then on. Events call the named method on every
/// component of the player's object that has one; a name no component has is reported once per clip and function.
/// </remarks>
internal sealed class ClipBinder(Behaviour player)
{
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new();
    private readonly HashSet<(AnimationClip, string)> _missingReported = new();
    private readonly List<ClipTimeline.Occurrence> _occurrences = new();

    public string Owner => $"{player.GetType().Name} on '{player.SceneObject.Name}'";

    /// <summary>Forgets every binding, so the next use looks the objects up again (after the tree changed).</summary>
    public void Clear() => _bound.Clear();

    /// <summary>Writes the clip's curves at clip time <paramref name="time"/>, then runs the after-animation callback of each written component once.</summary>
    public void Sample(AnimationClip clip, float time)
    {
        var bound = Bind(clip);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            ref var target = ref bound.Targets[i];
            if (target.Object is null || !EngineObject.IsAlive(target.Object)) continue;
            try { curves[i].Writer.Write(target.Object, curves[i].Curve.Evaluate(time), ref target.State); }
            catch (Exception e) { Log.Exception(e, $"{Owner}: clip '{clip.Name}' could not write {curves[i].Component}.{curves[i].Member}: {e.Message}"); }
        }
        foreach (var component in bound.Notified)
        {
            if (!EngineObject.IsAlive(component)) continue;
            try { component.OnAnimationPropertiesApplied(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Raises the clip's events between two unwrapped times (see <see cref="ClipTimeline.Collect"/>); stops early when <paramref name="keepGoing"/> turns false.</summary>
    public void RaiseEvents(AnimationClip clip, WrapMode wrap, double from, double to, bool includeStart, Func<bool> keepGoing)
    {
        if (clip.Events.Count == 0) return;
        var list = _occurrences;
        int start = list.Count;
        ClipTimeline.Collect(clip, wrap, from, to, includeStart, list, Owner);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                Raise(clip, list[i].Event);
                // A handler may stop the player, play something else or destroy the object: the rest belongs to what no longer plays.
                if (!keepGoing()) break;
            }
        }
        finally { list.RemoveRange(start, list.Count - start); }
    }

    /// <summary>Calls the event's method on the components of the player's object.</summary>
    public void Raise(AnimationClip clip, AnimationEvent e)
    {
        if (!EngineObject.IsAlive(player)) return;
        bool found = false;
        var components = player.SceneObject.Components.ToArray();
        foreach (var component in components)
        {
            if (!EngineObject.IsAlive(component)) continue;
            var method = EventMethods.Find(component.GetType(), e.FunctionName);
            if (method is null) continue;
            found = true;
            var parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : [parameters[0].ParameterType == typeof(int) ? e.IntParameter
                : parameters[0].ParameterType == typeof(float) ? e.FloatParameter
                : parameters[0].ParameterType == typeof(string) ? e.StringParameter
                : e];
            try { method.Invoke(component, args); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException, $"{Owner}: clip '{clip.Name}', event '{e.FunctionName}' at {Seconds(e.Time)} s failed: {ex.InnerException.Message}");
            }
        }
        if (!found && _missingReported.Add((clip, e.FunctionName)))
            Log.Warning($"{Owner}: clip '{clip.Name}', event at {Seconds(e.Time)} s: no component on '{player.SceneObject.Name}' has a method '{e.FunctionName}' taking no argument or an int, float or string; the event is skipped");
    }

    private static string Seconds(float t) => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private BoundClip Bind(AnimationClip clip)
    {
        if (_bound.TryGetValue(clip, out var bound)) return bound;
        var curves = clip.Curves;
        var targets = new Target[curves.Count];
        var notified = new List<Component>();
        var root = player.Transform;
        var reported = new HashSet<string>();
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var at = c.Path.Length == 0 ? root : root.Find(c.Path);
            EngineObject? target = null;
            string? problem = null;
            if (at is null) problem = $"there is no object '{c.Path}' under '{root.Name}'";
            else if (c.Writer.OnObject) target = at.SceneObject;
            else
            {
                var component = c.ComponentType is null ? null : at.SceneObject.GetComponent(c.ComponentType);
                if (component is null) problem = $"the object '{(c.Path.Length == 0 ? root.Name : c.Path)}' has no {c.Component}";
                else
                {
                    target = component;
                    if (c.Writer.NotifiesComponent && !notified.Contains(component)) notified.Add(component);
                }
            }
            if (problem is not null)
            {
                // One line per missing object or component, however many curves point at it.
                if (reported.Add(problem))
                    Log.Warning($"{Owner}: clip '{clip.Name}': {problem}; its curves are skipped");
                continue;
            }
            targets[i] = new Target { Object = target, State = c.Writer.NewState(target!) };
        }
        bound = new BoundClip(targets, notified.ToArray());
        _bound[clip] = bound;
        return bound;
    }

    private sealed class BoundClip(Target[] targets, Component[] notified)
    {
        public readonly Target[] Targets = targets;
        public readonly Component[] Notified = notified;
    }

    private struct Target
    {
        public EngineObject? Object;
        public Vector3 State;
    }
}

/// <summary>The method an event name calls on a component type: instance, public or not, taking nothing or one int, float, string or the event.</summary>
internal static class EventMethods
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Type, Dictionary<string, MethodInfo?>> Cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        var byName = Cache.GetValue(type, static _ => new Dictionary<string, MethodInfo?>(StringComparer.Ordinal));
        lock (byName)
        {
            if (byName.TryGetValue(name, out var cached)) return cached;
            MethodInfo? best = null;
            for (var t = type; t is not null && best is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    bool fits = ps.Length == 0 || (ps.Length == 1 && !ps[0].ParameterType.IsByRef
                        && (ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)
                            || ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(AnimationEvent)));
                    if (!fits) continue;
                    // Of overloads, one taking an argument wins over the parameterless one, as the event carries its values.
                    if (best is null || (best.GetParameters().Length == 0 && ps.Length == 1)) best = m;
                }
            }
            byName[name] = best;
            return best;
        }
    }
}
