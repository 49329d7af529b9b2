namespace ModelMaker;

/// <summary>Writes the sample's models into the content folder: <c>dotnet run --project tools/ModelMaker -- content/models</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine("content", "models");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FighterModel.FileName);
        File.WriteAllBytes(path, FighterModel.Build());
        Console.WriteLine($"wrote {path}");
        return 0;
    }
}
