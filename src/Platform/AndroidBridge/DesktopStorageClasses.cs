using Engine;

namespace Platform.AndroidBridge;

/// <summary>The desktop's android.os.Environment, java.io.File and android.os.StatFs: the user's data folder stands for external storage.</summary>
internal static class DesktopStorageClasses
{
    public const string EnvironmentClass = "android.os.Environment";
    public const string FileClass = "java.io.File";
    public const string StatFsClass = "android.os.StatFs";

    public static IEnumerable<JavaClassDefinition> Create()
    {
        yield return new JavaClassDefinition(EnvironmentClass)
            .StaticMethod("getExternalStorageState", JavaType.String, [], _ => Directory.Exists(Application.PersistentDataPath) ? "mounted" : "removed")
            .StaticMethod("getExternalStorageDirectory", JavaType.Object, [], _ => JavaObject.Wrap(FileClass, Path.GetFullPath(Application.PersistentDataPath)))
            .StaticMethod("getRootDirectory", JavaType.Object, [], _ => JavaObject.Wrap(FileClass, Path.GetPathRoot(Path.GetFullPath(Application.PersistentDataPath)) ?? "/"));

        yield return new JavaClassDefinition(FileClass)
            .Constructor([JavaType.String], a => (string?)a[0] ?? throw new ArgumentNullException("pathname"))
            .Method("getPath", JavaType.String, [], (target, _) => (string)target);

        yield return new JavaClassDefinition(StatFsClass)
            .Constructor([JavaType.String], a => StatPath((string?)a[0]))
            .Method("getAvailableBytes", JavaType.Long, [], (target, _) => AvailableBytes((string)target));
    }

    /// <summary>Free bytes that this user may use on the file system holding <paramref name="path"/>.</summary>
    public static long AvailableBytes(string path) => new DriveInfo(path).AvailableFreeSpace;

    private static string StatPath(string? path)
    {
        // As on a device: a path that names nothing cannot be measured.
        if (string.IsNullOrEmpty(path) || !(Directory.Exists(path) || File.Exists(path)))
            throw new ArgumentException($"Invalid path: {path}", nameof(path));
        return Path.GetFullPath(path);
    }
}
