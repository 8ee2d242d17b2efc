namespace Common;

/// <summary>Marks a singleton component that stays the instance even after its scene object was destroyed.</summary>
public interface IKeepComponentSingletonManagedReference
{
}
