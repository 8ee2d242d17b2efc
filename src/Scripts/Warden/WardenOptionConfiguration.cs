using Platform.CrashReporting;

/// <summary>The crash reporter's options hook for this project: the options stay as the reporter's settings give them.</summary>
public class WardenOptionConfiguration : CrashReporterOptionsConfiguration
{
    /// <summary>Leaves <paramref name="options"/> unchanged.</summary>
    public override void Configure(CrashReporterOptions options)
    {
    }
}
