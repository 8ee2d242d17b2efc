using ArtGen;

// Paints the interface sprites into the folder given (the app's is src/App/Resources/sprites/ui).
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: ArtGen <output folder>   (the app's is src/App/Resources/sprites/ui)");
    return args.Length == 1 ? 0 : 2;
}
string folder = Path.GetFullPath(args[0]);
Generator.Write(folder);
foreach (var art in Sprites.All) Console.WriteLine($"{art.Name}.png {art.Width}x{art.Height}");
return 0;
