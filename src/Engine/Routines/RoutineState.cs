namespace Engine;

/// <summary>How a routine stands.</summary>
public enum RoutineState
{
    Running,
    Completed,
    Stopped,
    Failed,
}
