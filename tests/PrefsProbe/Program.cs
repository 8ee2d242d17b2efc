using System.Globalization;
using Engine;

// Reads or writes player preferences in its own process, so tests can check what really reaches the disk.
//   PrefsProbe <user-data-folder> read              prints "int score=..", "float volume=..", "string name=.."
//   PrefsProbe <user-data-folder> write <suffix>    stores score=42, volume=0.25, name="玩家<suffix>", runs one frame,
//                                                   then ends the process without shutting the engine down
//   PrefsProbe <user-data-folder> write-at-exit <suffix>   the same without a frame: only the shutdown writes them
//   PrefsProbe <user-data-folder> read-float <key>         prints "<key>=<value>", or "<key> absent"
//   PrefsProbe <user-data-folder> write-float <key> <value> stores the float and shuts the engine down
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: PrefsProbe <user-data-folder> read|write [suffix]");
    return 2;
}

Log.ConsoleEnabled = false;
using var host = new HeadlessHost(new EngineOptions
{
    PersistentDataPath = args[0],
    ResourcesFolder = args[0],
    DataPath = args[0],
});
switch (args[1])
{
    case "read":
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        Console.WriteLine($"int score={Preferences.GetInt("score", -1).ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"float volume={Preferences.GetFloat("volume", -1f).ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"string name={Preferences.GetString("name", "<none>")}");
        return 0;
    case "write":
    case "write-at-exit":
        Preferences.SetInt("score", 42);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "玩家" + (args.Length > 2 ? args[2] : ""));
        if (args[1] == "write-at-exit") return 0;
        host.Step();
        Environment.Exit(0);
        return 0;
    case "read-float" when args.Length > 2:
        Console.WriteLine(Preferences.HasKey(args[2])
            ? $"{args[2]}={Preferences.GetFloat(args[2]).ToString(CultureInfo.InvariantCulture)}"
            : $"{args[2]} absent");
        return 0;
    case "write-float" when args.Length > 3:
        Preferences.SetFloat(args[2], float.Parse(args[3], CultureInfo.InvariantCulture));
        return 0;
    default:
        Console.Error.WriteLine($"unknown mode '{args[1]}'");
        return 2;
}
