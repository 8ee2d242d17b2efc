namespace Common.ClickRate;

/// <summary>A click tag and its minimum interval between clicks, in seconds.</summary>
[Serializable]
public class ClickTag
{
    public string name = "";
    public float interval;
}
