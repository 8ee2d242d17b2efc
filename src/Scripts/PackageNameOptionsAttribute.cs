/// <summary>Marks a field that holds an asset-package name, for the editor tooling; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PackageNameOptionsAttribute : Attribute
{
}
