using Engine;

namespace Platform.CrashReporting;

/// <summary>An asset that adjusts the crash reporter's options in code before the reporter starts.</summary>
public abstract class CrashReporterOptionsConfiguration : SettingsAsset
{
    /// <summary>Changes <paramref name="options"/> as the project needs; called once by <see cref="CrashReporter.Init"/>.</summary>
    public abstract void Configure(CrashReporterOptions options);
}
