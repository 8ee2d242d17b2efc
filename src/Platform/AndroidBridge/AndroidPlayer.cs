namespace Platform.AndroidBridge;

/// <summary>The engine's Android player class, whose static field holds the host activity the game runs in.</summary>
public static class AndroidPlayer
{
    /// <summary>The Java class name of the engine's player.</summary>
    public const string ClassName = "org.gameclient.engine.Player";

    /// <summary>The static field holding the current host activity (a Java object).</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>Reads the current host activity from the player class.</summary>
    /// <exception cref="JavaException">The player class or its field is not there.</exception>
    public static JavaObject GetCurrentActivity()
    {
        using var player = new JavaClass(ClassName);
        return player.GetStatic<JavaObject>(CurrentActivityField)
            ?? throw new JavaException(ClassName, $"{ClassName}.{CurrentActivityField} is null: no activity is running.");
    }
}
