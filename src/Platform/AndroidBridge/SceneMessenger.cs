using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Platform.AndroidBridge;

/// <summary>The path on which the Java side sends a text to a named scene object's method; it runs on the main thread.</summary>
/// <remarks>
/// A message posted from any thread runs at the next frame's drain of the main-thread context. There the first active
/// scene object with the name is looked up, and every component of it that has a public instance method of that name
/// taking one text receives the message, in component order. A missing object or method is logged and the message
/// dropped. The message text itself is never logged: SDK answers carry tokens.
/// </remarks>
public static class SceneMessenger
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Posts <paramref name="message"/> for <paramref name="methodName"/> on the object <paramref name="objectName"/>; false when no engine runs.</summary>
    public static bool Send(string objectName, string methodName, string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var context = EngineContext.Current;
        if (context is null)
        {
            Log.Warning("SendMessage to '{0}.{1}' dropped: no engine is running.", objectName, methodName);
            return false;
        }
        context.MainThread.Post(_ => Deliver(context, objectName, methodName, message ?? ""), null);
        return true;
    }

    private static void Deliver(EngineContext context, string objectName, string methodName, string message)
    {
        if (!ReferenceEquals(EngineContext.Current, context)) return;
        var target = context.Scenes.FindObject(objectName);
        if (target == null)
        {
            Log.Warning("SendMessage: no active scene object '{0}' for method '{1}'; message of {2} characters dropped.", objectName, methodName, message.Length);
            return;
        }
        int delivered = 0;
        foreach (var component in target.Components.ToArray())
        {
            if (!EngineObject.IsAlive(component)) continue;
            var method = Methods.GetOrAdd((component.GetType(), methodName), static key => Resolve(key.Item1, key.Item2));
            if (method is null) continue;
            delivered++;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException, $"SendMessage: {component.GetType().Name}.{methodName} on '{objectName}' threw {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            }
        }
        if (delivered == 0)
            Log.Warning("SendMessage: scene object '{0}' has no component with a public method '{1}(string)'; message dropped.", objectName, methodName);
    }

    private static MethodInfo? Resolve(Type type, string methodName)
    {
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
        return method is not null && !method.IsGenericMethodDefinition ? method : null;
    }
}
