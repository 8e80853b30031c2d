using FlipHaul.Content.Export;

// Writes the game's icon files into the folder given, for a package (tools/package.sh).
if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
{
    Console.Error.WriteLine("Usage: IconMaker FOLDER   (writes fliphaul.png and fliphaul.ico there)");
    return 2;
}

IconFiles.Write(args[0]);
Console.WriteLine($"Icons written to {Path.GetFullPath(args[0])}");
return 0;
