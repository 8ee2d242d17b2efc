using Platform.AndroidBridge;

namespace NativeScripts.SDK;

/// <summary>Calls on the host activity: each reads the engine's current activity from its player class, then calls the method by name.</summary>
internal static class AndroidActivity
{
    /// <summary>Calls a void method of the activity.</summary>
    /// <exception cref="JavaException">The bridge failed (no activity, no such method, or the method threw).</exception>
    public static void Call(string methodName, params object?[] args)
    {
        using var activity = AndroidPlayer.GetCurrentActivity();
        activity.Call(methodName, args);
    }

    /// <summary>Calls a method of the activity whose Java result type matches <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">The bridge failed (no activity, no such method, or the method threw).</exception>
    public static T Call<T>(string methodName, params object?[] args)
    {
        using var activity = AndroidPlayer.GetCurrentActivity();
        return activity.Call<T>(methodName, args);
    }
}
