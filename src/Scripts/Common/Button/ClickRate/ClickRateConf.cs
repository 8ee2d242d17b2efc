using System.Globalization;
using Engine;

namespace Common.ClickRate;

/// <summary>Click-rate settings per tag, loaded from the resources as "ClickRateConf".</summary>
public class ClickRateConf : PresetSingleton<ClickRateConf>, ISerializationCallbacks
{
    public const string sDefaultTag = "Default";
    public const string sCustomTag = "None";

    /// <summary>The tags; the code default is one tag, "Default" at 0.1 seconds.</summary>
    public List<ClickTag> tags = new() { new ClickTag { name = sDefaultTag, interval = 0.1f } };

    /// <summary>Refuses tags without a name or with a negative or non-finite interval.</summary>
    public void OnAfterDeserialize()
    {
        if (tags is null) throw new FormatException("ClickRateConf: field 'tags' is null");
        for (int i = 0; i < tags.Count; i++)
        {
            var tag = tags[i];
            if (tag is null) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "ClickRateConf: tags[{0}] is null", i));
            if (string.IsNullOrEmpty(tag.name))
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "ClickRateConf: tags[{0}].name is empty", i));
            if (!float.IsFinite(tag.interval) || tag.interval < 0f)
                throw new FormatException(string.Format(CultureInfo.InvariantCulture, "ClickRateConf: tags[{0}].interval is {1}; it must be 0 or more seconds", i, tag.interval));
        }
    }
}
