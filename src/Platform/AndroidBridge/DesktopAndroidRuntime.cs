namespace Platform.AndroidBridge;

/// <summary>The desktop's Java side: the engine's player class with the host activity, the SDK callback class and the storage classes.</summary>
/// <remarks>
/// Install it once when the app starts (and in tests that reach the bridge); disposing it unregisters every class.
/// Only one can be installed at a time, as a process has one Java side.
/// </remarks>
public sealed class DesktopAndroidRuntime : IDisposable
{
    private readonly List<IDisposable> _registrations = new();

    private DesktopAndroidRuntime(DesktopHostActivityOptions options)
    {
        SdkCallback = new DesktopSdkCallback();
        Activity = new DesktopHostActivity(options, SdkCallback);
    }

    /// <summary>The host activity that the player class hands out.</summary>
    public DesktopHostActivity Activity { get; }

    /// <summary>The SDK callback class.</summary>
    public DesktopSdkCallback SdkCallback { get; }

    /// <summary>Registers the desktop's Java classes.</summary>
    /// <exception cref="InvalidOperationException">One of the classes is registered already (another runtime is installed).</exception>
    public static DesktopAndroidRuntime Install(DesktopHostActivityOptions? options = null)
    {
        var runtime = new DesktopAndroidRuntime(options ?? new DesktopHostActivityOptions());
        try
        {
            var player = new JavaClassDefinition(AndroidPlayer.ClassName)
                .StaticField(AndroidPlayer.CurrentActivityField, JavaType.Object, () => JavaObject.Wrap(DesktopHostActivity.ClassName, runtime.Activity));
            runtime._registrations.Add(JavaRuntime.Register(player));
            runtime._registrations.Add(JavaRuntime.Register(runtime.Activity.CreateDefinition()));
            runtime._registrations.Add(JavaRuntime.Register(runtime.SdkCallback.CreateDefinition()));
            foreach (var definition in DesktopStorageClasses.Create())
                runtime._registrations.Add(JavaRuntime.Register(definition));
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
