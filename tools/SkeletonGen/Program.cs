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
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: SkeletonGen <output folder> [--sheet <picture.png>]   (the repository's folder is assets/skeletons)");
    return args.Length == 1 ? 0 : 2;
}
string folder = Path.GetFullPath(args[0]);
foreach (var name in Samples.Write(folder)) Console.WriteLine(name);
return 0;
