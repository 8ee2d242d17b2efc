/// <summary>The four visual states of a widget.</summary>
public enum UISpriteState
{
    Normal = 0,
    HighLighted = 1,
    Press = 2,
    Disable = 3,
}
