namespace Engine;

/// <summary>A routine failed because something it waited for failed.</summary>
public sealed class RoutineFailedException(string message, Exception? inner) : Exception(message, inner);
