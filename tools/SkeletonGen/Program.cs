using SkeletonGen;

// Writes the sample characters' skeletons, atlases and atlas pictures into the folder given (the repository's is
// assets/skeletons); with --sheet, also draws every animation of them at six moments into a picture.
if (args.Length == 3 && args[1] == "--sheet")
{
    string from = Path.GetFullPath(args[0]);
    foreach (var name in Samples.Write(from)) Console.WriteLine(name);
    PreviewSheet.Write(from, Path.GetFullPath(args[2]));
    Console.WriteLine(args[2]);
    return 0;
}
if (args.Length >= 4 && args[1] == "--frames")
{
    // SkeletonGen <folder> --frames <character> <output> [scale] [fps]
    float scale = args.Length > 4 ? float.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 1f;
    float fps = args.Length > 5 ? float.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 10f;
    var pivot = FrameExport.Write(Path.GetFullPath(args[0]), args[2], Path.GetFullPath(args[3]), scale, fps);
    Console.WriteLine(FormattableString.Invariant($"pivot {pivot.X:0.####},{pivot.Y:0.####}"));
    return 0;
}
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: SkeletonGen <output folder> [--sheet <picture.png>] | <folder> --frames <character> <output folder> [scale] [fps]   (the repository's folder is assets/skeletons)");
    return args.Length == 1 ? 0 : 2;
}
string folder = Path.GetFullPath(args[0]);
foreach (var name in Samples.Write(folder)) Console.WriteLine(name);
return 0;
