namespace SoundGen;

/// <summary>Ties parameter files under assets/Sounds/src to the WAVs beside them.</summary>
public static class Generator
{
    public const string SolutionFile = "Wakaremichi.sln";

    public static string SoundsDir(string repoRoot) => Path.Combine(repoRoot, "assets", "Sounds");

    public static string SourceDir(string repoRoot) => Path.Combine(SoundsDir(repoRoot), "src");

    public static string WavPath(string repoRoot, string name) => Path.Combine(SoundsDir(repoRoot), name + ".wav");

    public static string FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        throw new DirectoryNotFoundException($"no {SolutionFile} in {start} or any folder above it");
    }

    /// <summary>Every parameter file, in name order. Throws <see cref="SoundDefException"/> on the first broken one.</summary>
    public static IReadOnlyList<SoundDef> LoadAll(string repoRoot)
    {
        string dir = SourceDir(repoRoot);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*.json")
            .Order(StringComparer.Ordinal)
            .Select(SoundDefParser.ParseFile)
            .ToList();
    }

    public static byte[] Build(SoundDef sound) => Wav.Encode(Synth.Render(sound));

    /// <summary>All sounds rendered in memory, so nothing is written unless every file is sound.</summary>
    public static IReadOnlyList<(SoundDef Sound, byte[] Wav)> BuildAll(string repoRoot)
    {
        var sounds = LoadAll(repoRoot);
        var built = new (SoundDef, byte[])[sounds.Count];
        Parallel.For(0, sounds.Count, i => built[i] = (sounds[i], Build(sounds[i])));
        return built;
    }

    /// <summary>Names whose WAV is missing or differs from what its source renders to.</summary>
    public static IReadOnlyList<string> FindStale(string repoRoot) =>
        BuildAll(repoRoot)
            .Where(b => !IsCurrent(WavPath(repoRoot, b.Sound.Name), b.Wav))
            .Select(b => b.Sound.Name)
            .ToList();

    /// <summary>Writes every WAV that is missing or out of date; returns what it rendered and whether it wrote it.</summary>
    public static IReadOnlyList<(SoundDef Sound, byte[] Wav, bool Written)> WriteAll(string repoRoot)
    {
        var built = BuildAll(repoRoot);
        var result = new List<(SoundDef, byte[], bool)>();
        foreach (var (sound, wav) in built)
        {
            string path = WavPath(repoRoot, sound.Name);
            bool stale = !IsCurrent(path, wav);
            if (stale) File.WriteAllBytes(path, wav);
            result.Add((sound, wav, stale));
        }
        return result;
    }

    private static bool IsCurrent(string path, byte[] wav) =>
        File.Exists(path) && new FileInfo(path).Length == wav.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(wav);
}
