/*
 * Holds a package's name and its two optional services for the tests; constructor arguments only
 * seed the properties, which stay settable afterwards.
 */
using Platform.AssetPackages;
using Vael.Runtime;

namespace HotUpdate.Tests.Support;

/// <summary>A package to update, with its services.</summary>
public sealed class TestPackageInfo(string name, IRemoteAddressService? remote = null, IBuiltinQueryService? builtin = null) : IPackageInfo
{
    public string packageName { get; set; } = name;
    public IBuiltinQueryService? buildinQueryServices { get; set; } = builtin;
    public IRemoteAddressService? remoteServices { get; set; } = remote;
}
