/*
 * Compares before writing through the caller's ref, so an unchanged value leaves the field
 * untouched; the three setters differ only in how they test equality.
 */
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Change-detecting setters for component properties: each stores the new value and returns true only when it differs.</summary>
public static class SetPropertyUtility
{
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        // Channels are compared one by one with no tolerance, so even a tiny difference is stored
        // and reported.
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A) return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        // Two nulls count as equal; the null test also keeps Equals from being called on a null
        // current value.
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue))) return false;
        currentValue = newValue;
        return true;
    }
}
