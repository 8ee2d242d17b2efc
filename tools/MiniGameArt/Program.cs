using MiniGameArt;

// Writes the mini-game's pictures and sounds into "<folder>/minigame", the resource package's mini-game folder.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: MiniGameArt <resource package content folder>   (writes <folder>/minigame/*.png and *.wav)");
    return args.Length == 1 ? 0 : 2;
}
string folder = Path.Combine(Path.GetFullPath(args[0]), "minigame");
foreach (var (name, bytes) in Generator.Files())
{
    Directory.CreateDirectory(folder);
    File.WriteAllBytes(Path.Combine(folder, name), bytes);
    Console.WriteLine($"{name} {bytes.Length} bytes");
}
return 0;
