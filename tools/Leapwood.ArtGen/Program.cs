using Leapwood.ArtGen;

// Regenerates every sprite sheet and tileset of the game from code.
//   dotnet run --project tools/Leapwood.ArtGen [-- --out <content dir>] [--preview <dir>]
// Without --out the repository's content/ folder is used (found by walking up to Leapwood.slnx).
string? outDir = null, previewDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--preview" when i + 1 < args.Length: previewDir = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Leapwood.ArtGen [--out <content dir>] [--preview <dir>]");
            return 2;
    }
}

outDir ??= FindContentDir();
if (outDir is null)
{
    Console.Error.WriteLine("cannot find the repository (Leapwood.slnx); pass --out <content dir>");
    return 2;
}

var written = Generator.Run(outDir, previewDir);
Console.WriteLine($"wrote {written.Count} files under {Path.GetFullPath(outDir)}");
return 0;

static string? FindContentDir()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Leapwood.slnx")))
                return Path.Combine(d.FullName, "content");
    }
    return null;
}
