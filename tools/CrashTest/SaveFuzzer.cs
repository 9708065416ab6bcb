/*
 * Writes a broken or odd save into a fresh folder, starts the headless game on it and tallies what
 * the store did. Run makes two good saves once, then for each case picks a kind, lays the older
 * save down as the previous one and hands the folder to OneCase. OneCase puts the damage in place,
 * plays a few moves on a worker thread with a time limit, and judges by what the store reports and
 * what is left on disk. It returns null for a pass or a sentence for a failure, and bumps the
 * matching counter in the shared FuzzFigures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace CrashTest;

/// <summary>
/// One instance is filled through a whole run: OneCase raises one of the six failure counters
/// whenever it returns a sentence, and Run adds that sentence to Failures with the case number and
/// kind.
/// </summary>
public sealed class FuzzFigures
{
    public int Cases { get; set; }
    public Dictionary<string, int> ByKind { get; } = new(StringComparer.Ordinal);
    public int Crashes { get; set; }
    public int Hangs { get; set; }
    /// <summary>
    /// Also raised for the opposite mistake, a whole file with odd values that was moved aside; the
    /// text in Failures tells the two apart.
    /// </summary>
    public int DamagedLoadedAsValid { get; set; }
    public int OriginalsNotKept { get; set; }
    public int NoFallBack { get; set; }
    public int SpecialTouched { get; set; }
    /// <summary>
    /// Counts the "values" cases that ended with nothing moved aside and no crash; it is not a
    /// failure, so Clean leaves it out.
    /// </summary>
    public int Repaired { get; set; }
    public List<string> Failures { get; } = new();

    /// <summary>
    /// Failures need not be looked at here, because no path in OneCase returns a sentence without
    /// raising one of these six. A new check there must raise a counter too, or the run would still
    /// exit with 0.
    /// </summary>
    public bool Clean => Crashes + Hangs + DamagedLoadedAsValid + OriginalsNotKept + NoFallBack + SpecialTouched == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"cases {Cases} ({string.Join(", ", ByKind.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}); " +
        $"crashes {Crashes}, hangs {Hangs}, damaged loaded as valid {DamagedLoadedAsValid}, damaged originals not kept byte for byte {OriginalsNotKept}, " +
        $"no fall-back to the previous save {NoFallBack}, special files touched {SpecialTouched}; impossible-value files loaded and repaired {Repaired}");
}

/// <summary>
/// Damages a real save in every way a disk, a sync tool or a hand can (cut short, flipped bits,
/// swapped bytes, lines doubled or dropped, broken text, huge files, a pipe or a folder in its
/// place) with a good previous save beside it, and starts the game on it each time.
/// </summary>
public static class SaveFuzzer
{
    /// <summary>
    /// Order matters: PickKind draws at random from all but the last two, so "special" and "huge"
    /// must stay at the end and a new random kind goes before them.
    /// </summary>
    private static readonly string[] Kinds = ["truncate", "bitflip", "byteswap", "dupline", "dropline", "badutf8", "values", "special", "huge"];

    /// <summary>
    /// One Random drives the choice of kinds and the damage, so the same count and seed give the
    /// same cases again; an added or removed draw shifts the cases after it.
    /// </summary>
    public static FuzzFigures Run(int cases, int seed, TextWriter? progress = null)
    {
        var (older, newer) = RealSaves();
        var figures = new FuzzFigures();
        var rng = new Random(seed);
        string root = Directory.CreateTempSubdirectory("wk-fuzz-").FullName;
        try
        {
            for (int i = 0; i < cases; i++)
            {
                string kind = PickKind(i, rng);
                string dir = Path.Combine(root, i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                // Written before the damage, since the cases are judged on whether the store falls
                // back to this file; MakeSpecial takes it away again where the save itself is
                // whole.
                File.WriteAllBytes(Path.Combine(dir, FilePreferenceStore.PreviousFileName), older);
                figures.Cases++;
                figures.ByKind[kind] = figures.ByKind.GetValueOrDefault(kind) + 1;
                string? failure = OneCase(kind, dir, older, newer, rng, figures);
                if (failure is not null)
                {
                    figures.Failures.Add($"case {i} ({kind}): {failure}");
                }
                if (kind is not "special")
                {
                    Directory.Delete(dir, recursive: true);
                }
                if ((i + 1) % 200 == 0)
                {
                    progress?.WriteLine(figures);
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return figures;
    }

    /// <summary>
    /// The two rare kinds come at fixed places: case 24 is special, 49 huge, 74 special, 99 huge.
    /// The test for 50 has to come first, because 49 also leaves 24 when divided by 25.
    /// </summary>
    private static string PickKind(int i, Random rng) => i % 50 == 49 ? "huge" : i % 25 == 24 ? "special" : Kinds[rng.Next(Kinds.Length - 2)];

    /// <summary>Two saves of one walk, a few crossroads apart.</summary>
    public static (byte[] Older, byte[] Newer) RealSaves()
    {
        string dir = Directory.CreateTempSubdirectory("wk-fuzz-base-").FullName;
        try
        {
            var store = new FilePreferenceStore(dir);
            // The fixed seed makes the walk the same for any fuzz seed.
            var game = new HeadlessGame(new SplitMix64Random(3), store).OpenGameScreen();
            game.Tap("rightButton");
            game.Tap("goButton");
            byte[]? older = null;
            for (int i = 0; i < 6; i++)
            {
                game.WaitForButtons();
                game.Tap("leftButton");
                game.Step();
                game.WaitForButtons();
                game.Tap("goButton");
                // Full health after each move keeps the hero from dying on the way, so both saves
                // belong to one walk.
                game.Control!.hp = game.Record!.hpMax;
                // No Save has been called by hand yet: this reads what the game wrote by itself by
                // the third crossroads. The three further rounds and the Save below make the newer
                // file differ.
                if (i == 2)
                {
                    older = File.ReadAllBytes(store.FilePath);
                }
            }
            game.Control!.Save();
            return (older!, File.ReadAllBytes(store.FilePath));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? OneCase(string kind, string dir, byte[] older, byte[] newer, Random rng, FuzzFigures figures)
    {
        string save = Path.Combine(dir, FilePreferenceStore.FileName);
        byte[]? damaged = null;
        string? special = null;
        // True when the obstacle sits at the temporary file's path and the save is whole, which
        // turns the expected outcome round: load the save, then fail to write.
        bool saveInPlace = false;
        switch (kind)
        {
            case "special":
                int which = rng.Next(6);
                special = MakeSpecial(dir, save, which, newer);
                saveInPlace = which >= 4;
                break;
            case "values":
                File.WriteAllBytes(save, ImpossibleValues(newer, rng));
                break;
            default:
                damaged = Damage(kind, newer, rng);
                File.WriteAllBytes(save, damaged);
                break;
        }
        var olderEntries = FilePreferenceStore.Parse(older, out _)!;
        FilePreferenceStore? store = null;
        Exception? crash = null;
        // A separate thread lets a load that never returns, such as one blocked on a pipe, be
        // counted and left behind; as a background thread it does not keep the process alive.
        // Exceptions are carried out in crash, since one that escaped a thread would end the whole
        // run.
        var worker = new Thread(() =>
        {
            try
            {
                store = new FilePreferenceStore(dir);
                var game = new HeadlessGame(new SplitMix64Random(5), store).OpenGameScreen();
                game.WaitForButtons();
                game.Tap("goButton");
                game.Tap("rightButton");
                game.Step(3);
                game.Control!.Save();
            }
            catch (Exception e)
            {
                crash = e;
            }
        }, 16 * 1024 * 1024)
        { IsBackground = true };
        var sw = Stopwatch.StartNew();
        worker.Start();
        // After a time-out the worker may still be running, so store and crash are read only once
        // Join has succeeded.
        if (!worker.Join(TimeSpan.FromSeconds(20)))
        {
            figures.Hangs++;
            return $"still loading after {sw.Elapsed.TotalSeconds:0} s";
        }
        if (crash is not null)
        {
            figures.Crashes++;
            return "crash: " + crash;
        }
        var s = store!;
        if (kind == "special")
        {
            // Looks at the kind of thing at that path after the game has loaded and saved: a plain
            // file there means it was written over, and nothing there means it was removed.
            if (special is not null && StoreFileKinds.Of(special) is EntryKind.File or EntryKind.Missing)
            {
                figures.SpecialTouched++;
                return $"{special} was replaced or removed";
            }
            // With the save in place, falling back is wrong and the closing Save must leave the
            // state at Failing; otherwise the only demand is that the previous save was loaded.
            if (saveInPlace ? s.FellBackToPrevious || s.Status.State != SaveState.Failing : !s.FellBackToPrevious)
            {
                figures.NoFallBack++;
                return saveInPlace ? "the whole save was not used, or saving past the thing in the way did not fail" : "the previous save was not loaded";
            }
            return null;
        }
        if (kind == "values")
        {
            if (s.MovedAside.Count > 0)
            {
                figures.DamagedLoadedAsValid++;
                return "a whole file with odd values was moved aside: " + s.LoadProblem;
            }
            figures.Repaired++;
            return null;
        }
        // Damage can cancel itself out: two flips of the same bit restore the byte, and a swap of
        // equal bytes changes nothing. Such a file is still good, so the checks below would fail
        // it wrongly.
        if (damaged.AsSpan().SequenceEqual(newer))
        {
            return null;
        }
        if (s.MovedAside.Count == 0)
        {
            figures.DamagedLoadedAsValid++;
            return "a damaged file was loaded as valid";
        }
        // The game has saved since, so the damaged bytes are looked for in the file moved aside
        // and not at the save's own path.
        if (!File.ReadAllBytes(s.MovedAside[0]).AsSpan().SequenceEqual(damaged))
        {
            figures.OriginalsNotKept++;
            return $"{s.MovedAside[0]} is not the damaged file byte for byte";
        }
        if (!s.FellBackToPrevious)
        {
            figures.NoFallBack++;
            return "the previous save was not loaded";
        }
        _ = olderEntries;
        return null;
    }

    private static byte[] Damage(string kind, byte[] good, Random rng)
    {
        // The good bytes are shared by the whole run, and the flips and swaps work in place, so
        // they need a copy.
        var b = (byte[])good.Clone();
        switch (kind)
        {
            case "truncate":
                // Keeps 0 to Length - 1 bytes, so at least one is lost and an empty file is
                // possible.
                return b[..rng.Next(b.Length)];
            case "bitflip":
                for (int n = 1 + rng.Next(3); n > 0; n--)
                {
                    b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                }
                return b;
            case "byteswap":
            {
                int i = rng.Next(b.Length);
                int j = rng.Next(b.Length);
                // Draws the second place again until the two bytes differ, but gives up after 50
                // tries so that a file of equal bytes cannot loop for ever.
                for (int tries = 0; b[i] == b[j] && tries < 50; tries++)
                {
                    j = rng.Next(b.Length);
                }
                (b[i], b[j]) = (b[j], b[i]);
                return b;
            }
            case "dupline" or "dropline":
            {
                var lines = Encoding.UTF8.GetString(b).Split('\n').ToList();
                // The last piece is never chosen: "a\nb\n" splits into "a", "b" and an empty
                // piece, and at is 0 or 1.
                int at = rng.Next(lines.Count - 1);
                if (kind == "dupline")
                {
                    lines.Insert(at, lines[at]);
                }
                else
                {
                    lines.RemoveAt(at);
                }
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
            case "badutf8":
            {
                byte[][] bad = [[0xff], [0xc3], [0xe3, 0x81], [0xed, 0xa0, 0x80], [0xc0, 0xaf]];
                var pick = bad[rng.Next(bad.Length)];
                int at = rng.Next(b.Length);
                // The bytes are put in between and replace nothing, so the file grows and may also
                // be split inside a character.
                return [.. b[..at], .. pick, .. b[at..]];
            }
            case "huge":
            {
                if (rng.Next(2) == 0)
                {
                    // Far beyond any save: never read into memory.
                    var junk = new byte[FilePreferenceStore.MaxFileBytes + 1024];
                    rng.NextBytes(junk);
                    return junk;
                }
                // A save that went on growing and then was cut.
                var sb = new StringBuilder(Encoding.UTF8.GetString(b));
                // Adds 3,377,780 bytes after the good text, in lines such as "junk7 7".
                for (int i = 0; i < 200_000; i++)
                {
                    sb.Append("junk").Append(i).Append(' ').Append(i).Append('\n');
                }
                return Encoding.UTF8.GetBytes(sb.ToString());
            }
        }
        // Reached only by a kind without a case above; "values" and "special" are handled in
        // OneCase and do not come here.
        throw new ArgumentException(kind);
    }

    /// <summary>A whole, correctly summed file whose values the game would never write, and unknown keys.</summary>
    private static byte[] ImpossibleValues(byte[] good, Random rng)
    {
        var entries = FilePreferenceStore.Parse(good, out _)!;
        var keys = entries.Keys.ToList();
        int[] odd = [int.MinValue, -1, 0, 1, 35, 36, 999, 1002, int.MaxValue];
        for (int n = 1 + rng.Next(6); n > 0; n--)
        {
            // One change in three is drawn from nearly the whole int range, the rest from the
            // list. The same key can come up twice, so fewer keys may change than the loop has
            // rounds.
            entries[keys[rng.Next(keys.Count)]] = rng.Next(3) == 0 ? rng.Next(int.MinValue, int.MaxValue) : odd[rng.Next(odd.Length)];
        }
        if (rng.Next(3) == 0)
        {
            entries["key_branch2"] = odd[rng.Next(odd.Length)];
        }
        for (int n = rng.Next(3); n > 0; n--)
        {
            entries["stray_" + rng.Next(1000).ToString(CultureInfo.InvariantCulture)] = rng.Next();
        }
        // Going through the store's own Serialize keeps the file whole, so only its values are odd
        // and the store has no cause to move it aside.
        return FilePreferenceStore.Serialize(entries.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    /// <summary>Puts something that is not a plain save in the save's place (or its temporary file's); returns that path.</summary>
    private static string MakeSpecial(string dir, string save, int which, byte[] newer)
    {
        switch (which)
        {
            case 0:
                Run("mkfifo", save);
                return save;
            case 1:
                Directory.CreateDirectory(save);
                File.WriteAllText(Path.Combine(save, "inside.txt"), "kept");
                return save;
            case 2:
                File.CreateSymbolicLink(save, "/dev/zero");
                return save;
            case 3:
                // The two links point at each other, so following them never arrives at a file.
                File.CreateSymbolicLink(save, Path.Combine(dir, "loop"));
                File.CreateSymbolicLink(Path.Combine(dir, "loop"), save);
                return save;
            case 4:
                // The save itself is whole; its temporary file's place is taken by a folder.
                File.WriteAllBytes(save, newer);
                // Without a previous save, the whole save is the only one the game can load.
                File.Delete(Path.Combine(dir, FilePreferenceStore.PreviousFileName));
                Directory.CreateDirectory(save + ".tmp");
                return save + ".tmp";
            default:
                Run("mkfifo", save + ".tmp");
                File.WriteAllBytes(save, newer);
                File.Delete(Path.Combine(dir, FilePreferenceStore.PreviousFileName));
                return save + ".tmp";
        }
    }

    private static void Run(string program, string arg)
    {
        using var p = Process.Start(new ProcessStartInfo(program) { ArgumentList = { arg } })!;
        // The pipe must exist before the game is started on the folder.
        p.WaitForExit();
    }
}
