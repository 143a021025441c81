using Game.Content;
using Game.Economy;
using Game.Framework;
using Game.Submarine;
using Newtonsoft.Json;

namespace TableGen;

/// <summary>
/// Writes the experience table and the stat tables from their curve settings into the game's data
/// folder (or the folder given as the first argument). Run it after changing a setting below and
/// check the written files in.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var outputDir = args.Length > 0 ? Path.GetFullPath(args[0]) : DefaultOutputDir();
        if (outputDir == null)
        {
            Console.Error.WriteLine("usage: TableGen [OUTPUT_DIR] (run inside the repository to write src/Game/Content/Data)");
            return 64;
        }
        Directory.CreateDirectory(outputDir);

        var experience = Tables.Experience();
        Write(outputDir, GameData.ExperienceTableName, experience);
        Console.WriteLine($"{GameData.ExperienceTableName}: {experience.MaxLevel} levels, {experience.GetRequiredExp(0)} .. {experience.GetRequiredExp(experience.MaxLevel - 1)}");

        foreach (var stat in Tables.Stats())
        {
            Write(outputDir, stat.StatKey, stat);
            Console.WriteLine($"{stat.StatKey}: {stat.Levels.Count} rows, {stat.GetValueAtLevel(0)} .. {stat.GetValueAtLevel(stat.MaxLevel)}, last cost {stat.GetUpgradeCost(stat.MaxLevel - 1)}");
        }
        return 0;
    }

    private static void Write(string dir, string name, object asset)
    {
        var path = Path.Combine(dir, name + ".json");
        File.WriteAllText(path, JsonConvert.SerializeObject(asset) + "\n");
    }

    private static string? DefaultOutputDir()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillhaven.sln")))
                return Path.Combine(dir.FullName, "src", "Game", "Content", "Data");
        return null;
    }
}
