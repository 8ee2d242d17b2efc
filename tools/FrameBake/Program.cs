using System.Globalization;
using System.Numerics;
using FrameBake;

// Bakes a folder of frame pictures (a subfolder per action) into atlases, their data and the frames file the players
// read, plus a sprite sheet per action.
const string Usage = "usage: FrameBake <frames folder> <output folder> [--name N] [--fps F] [--action-fps ACTION=F] [--pivot X,Y] [--vertex] [--padding P] [--max-size S] [--no-sheets]";
if (args.Length < 2 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine(Usage);
    return args.Length == 1 && args[0] is "-h" or "--help" ? 0 : 2;
}
try
{
    var options = new BakeOptions { Input = Path.GetFullPath(args[0]), Output = Path.GetFullPath(args[1]) };
    var actionFps = new Dictionary<string, float>(StringComparer.Ordinal);
    for (int i = 2; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new BakeException($"{args[i]} needs a value.");
        float Number(string text) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw new BakeException($"'{text}' is not a number.");
        switch (args[i])
        {
            case "--name": options = options with { Name = Next() }; break;
            case "--fps": options = options with { FramesPerSecond = Number(Next()) }; break;
            case "--action-fps":
            {
                var parts = Next().Split('=', 2);
                if (parts.Length != 2) throw new BakeException("--action-fps takes ACTION=F.");
                actionFps[parts[0]] = Number(parts[1]);
                break;
            }
            case "--pivot":
            {
                var parts = Next().Split(',');
                if (parts.Length != 2) throw new BakeException("--pivot takes X,Y.");
                options = options with { Pivot = new Vector2(Number(parts[0]), Number(parts[1])) };
                break;
            }
            case "--vertex": options = options with { VertexRecords = true }; break;
            case "--padding": options = options with { Padding = (int)Number(Next()) }; break;
            case "--max-size": options = options with { MaxAtlasSize = (int)Number(Next()) }; break;
            case "--no-sheets": options = options with { Sheets = false }; break;
            default: throw new BakeException($"Unknown option '{args[i]}'. {Usage}");
        }
    }
    options = options with { ActionFramesPerSecond = actionFps };
    foreach (var file in FrameBaker.Bake(options)) Console.WriteLine(Path.Combine(options.Output, file));
    return 0;
}
catch (BakeException e)
{
    Console.Error.WriteLine("FrameBake: " + e.Message);
    return 1;
}
