namespace Engine.UI;

/// <summary>Whether a selectable takes part in selection (keyboard and controller navigation is not modelled).</summary>
public enum NavigationMode
{
    None,
    Automatic,
}
