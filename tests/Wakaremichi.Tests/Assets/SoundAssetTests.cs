/*
 * Tests the shipped WAV files and the generator that makes them from JSON sources. Each shipped
 * file is decoded by a strict reader written here, compared byte for byte with a fresh render, and
 * measured for length, loudness and clean edges; effects and loops have different limits. The
 * remaining tests feed broken sources to the parser and run the command-line tool in a temporary
 * repository, checking its exit codes and that one bad source stops all output.
 */
using System.Buffers.Binary;
using System.Text;
using SoundGen;

namespace Wakaremichi.Tests.Assets;

public class SoundAssetTests
{
    /// <summary>
    /// These names drive the theories: a new sound is tested only once it is listed here or in
    /// LoopNames. Each name must match both a .wav file and a .json source.
    /// </summary>
    private static readonly string[] EffectNames =
    [
        "sePush", "seHit01", "seHit02", "seHit03", "seEquip", "seSpring", "seOpen",
        "seHeal", "seDeath", "seFire", "seIce", "seAccel", "seEncount", "seFlash",
    ];

    private static readonly string[] LoopNames = ["bgmDungeon", "bgmDeep", "bgmTitle"];

    public static TheoryData<string> Effects => new(EffectNames);

    public static TheoryData<string> Loops => new(LoopNames);

    public static TheoryData<string> AllSounds => new(EffectNames.Concat(LoopNames));

    /// <summary>
    /// The largest positive 16-bit sample. The clipping check treats -32767 as the negative limit,
    /// so -32768 counts as clipped as well.
    /// </summary>
    private const int FullScale = 32767;

    private static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>
    /// Walks up from the test output directory to the first one that holds the solution file.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Wakaremichi.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Wakaremichi.sln not found above " + AppContext.BaseDirectory);
    }

    private static string WavPath(string name) => Path.Combine(RepoRoot, "assets", "Sounds", name + ".wav");

    /// <summary>Reads the file the way the game's loader must: RIFF chunks, PCM 16-bit mono 44.1 kHz only.</summary>
    private static short[] DecodePcm16Mono44k(byte[] b)
    {
        var s = b.AsSpan();
        // 44 bytes is the smallest plain layout: 12 for the RIFF header, 24 for the fmt chunk and
        // 8 for the data chunk's header.
        Assert.True(b.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size field themselves.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));

        bool sawFmt = false;
        int pos = 12;
        // Walks the chunks from offset 12 while a full 8-byte chunk header still fits, passing
        // over chunks with other ids.
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            // Slice throws when the declared size is negative or runs past the end, so a truncated
            // chunk fails the test here.
            var body = s.Slice(pos + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));          // PCM
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));     // mono
                Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
                // 44100 samples of 2 bytes each give 88200 bytes a second.
                Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(body[8..])); // byte rate
                Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(body[12..]));    // block align
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                sawFmt = true;
            }
            else if (id == "data")
            {
                Assert.True(sawFmt, "data chunk before fmt chunk");
                // The data chunk must end exactly at the end of the file, so no chunk may follow
                // it.
                Assert.Equal(b.Length, pos + 8 + size);
                var pcm = new short[size / 2];
                for (int i = 0; i < pcm.Length; i++)
                    pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return pcm;
            }
            // RIFF chunks start on even offsets: an odd size is followed by one pad byte that the
            // size does not count.
            pos += 8 + size + (size & 1);
        }
        Assert.Fail("no data chunk");
        // Assert.Fail throws, so this is never reached; the compiler needs a return value.
        return [];
    }

    private static double Seconds(short[] pcm) => pcm.Length / 44100.0;

    /// <summary>
    /// Converts a fraction of full scale to decibels: 1 gives 0, 0.5 about -6, and 0 negative
    /// infinity, which the range checks then reject.
    /// </summary>
    private static double Db(double fraction) => 20 * Math.Log10(fraction);

    /// <summary>
    /// Squares as double so that the sum over a long loop keeps its range. An RMS of 3276.8 is a
    /// tenth of full scale, or -20 dB.
    /// </summary>
    private static double RmsDb(short[] pcm) => Db(Math.Sqrt(pcm.Average(x => (double)x * x)) / 32768.0);

    /// <summary>
    /// Widened to int first because Math.Abs on the short -32768 throws an overflow.
    /// </summary>
    private static double PeakDb(short[] pcm) => Db(pcm.Max(x => Math.Abs((int)x)) / 32768.0);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Wav_decodes_is_up_to_date_with_its_source_and_never_clips(string name)
    {
        string wav = WavPath(name);
        Assert.True(File.Exists(wav), $"{wav} is missing");
        byte[] bytes = File.ReadAllBytes(wav);
        short[] pcm = DecodePcm16Mono44k(bytes);

        var sound = SoundDefParser.ParseFile(Path.Combine(RepoRoot, "assets", "Sounds", "src", name + ".json"));
        // Compares complete files, header included, so the generator must give identical bytes for
        // the same source on every run. Editing a JSON source without rendering it again fails
        // here.
        Assert.True(Generator.Build(sound).AsSpan().SequenceEqual(bytes),
            $"{name}.wav differs from what its source renders to: run dotnet run --project tools/SoundGen");

        Assert.DoesNotContain(pcm, x => x <= -FullScale || x >= FullScale);
        // The upper bound keeps the loudest sample near 29,200 or below, well under the clipping
        // limit above; the lower bound rejects a nearly silent file.
        Assert.InRange(PeakDb(pcm), -30, -0.99);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_short_starts_and_ends_silent_and_matches_the_others_in_loudness(string name)
    {
        short[] pcm = DecodePcm16Mono44k(File.ReadAllBytes(WavPath(name)));
        Assert.InRange(Seconds(pcm), 0.05, 1.2);
        // Anything but near-silence at an edge is a click when the effect starts or is cut.
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 64);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 64);
        // The 4 dB window is what keeps the effects matched to each other: an RMS between roughly
        // 3,277 and 5,193.
        Assert.InRange(RmsDb(pcm), -20, -16);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_is_quieter_than_effects_fits_in_size_and_its_end_joins_its_start(string name)
    {
        byte[] bytes = File.ReadAllBytes(WavPath(name));
        short[] pcm = DecodePcm16Mono44k(bytes);
        Assert.InRange(Seconds(pcm), 16, 32);
        // The longest allowed loop still fits: 32 seconds at 88,200 bytes a second is 2,822,400
        // bytes plus the header.
        Assert.True(bytes.Length < 3_000_000, $"{name}.wav is {bytes.Length} bytes");
        // The top of this range lies 2 dB below the bottom of the effects' range, so a loop that
        // passes is quieter than an effect that passes.
        Assert.InRange(RmsDb(pcm), -26, -22);

        // Played on repeat, the step from the last sample to the first must look like any other step:
        // a cut-off tail or a restarted waveform shows up as a jump far above the usual size.
        var steps = new int[pcm.Length - 1];
        // Subtracting two shorts is done in int, so even the widest step, 65535, does not
        // overflow.
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(pcm[i + 1] - pcm[i]);
        Array.Sort(steps);
        // After sorting, this is the step that about 99% of the steps do not exceed. Taking it
        // instead of the maximum keeps a few sharp attacks in the music from excusing a bad seam.
        int typical = steps[(int)(steps.Length * 0.99)];
        int seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= typical, $"seam step {seam} vs 99th-percentile step {typical}");
    }

    /// <summary>
    /// Each case breaks one rule and expects the path of the offending field, with list positions
    /// counted from zero. They cover a missing field, an unknown value, a misspelt key, a release
    /// of 0.5 in a sound lasting 0.1, numbers out of range, bad notes, and a pitch set on an
    /// instrument whose notes already give it.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sine", "duration": 0.2 } ] }""", "layers[0].pitch")]
    [InlineData("""{ "layers": [ { "wave": "buzz", "pitch": 440, "duration": 0.2 } ] }""", "layers[0].wave")]
    [InlineData("""{ "layers": [ { "wave": "sine", "pitch": 440, "duration": 0.2, "envelope": { "atack": 0.01 } } ] }""", "layers[0].envelope.atack")]
    [InlineData("""{ "layers": [ { "wave": "sine", "pitch": 440, "duration": 0.1, "envelope": { "release": 0.5 } } ] }""", "layers[0].envelope.release")]
    [InlineData("""{ "layers": [ { "wave": "square", "duty": 1.5, "pitch": 440, "duration": 0.1 } ] }""", "layers[0].duty")]
    [InlineData("""{ "layers": [ { "wave": "sine", "pitch": { "from": 440, "to": -5 }, "duration": 0.1 } ] }""", "layers[0].pitch.to")]
    [InlineData("""{ "loop": { "tempo": 90, "beats": 8, "tracks": [ { "instrument": { "wave": "sine" }, "notes": "A3 H3" } ] } }""", "loop.tracks[0].notes")]
    [InlineData("""{ "loop": { "tempo": 90, "beats": 8, "tracks": [ { "instrument": { "wave": "sine" }, "notes": "A3:3" } ] } }""", "loop.tracks[0].notes")]
    [InlineData("""{ "loop": { "tempo": 90, "beats": 8, "tracks": [ { "instrument": { "wave": "sine", "pitch": 440 }, "notes": "A3:8" } ] } }""", "loop.tracks[0].instrument.pitch")]
    public void Broken_parameter_file_is_rejected_naming_the_field(string json, string field)
    {
        var e = Assert.Throws<SoundDefException>(() => SoundDefParser.Parse("seBroken", json, "seBroken.json"));
        Assert.Equal(field, e.Field);
        // The message must start with the file and the field, so that whoever edits the source can
        // find the error.
        Assert.StartsWith("seBroken.json: " + field + ":", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Tool_writes_nothing_for_a_broken_file_and_check_reports_missing_or_altered_wavs()
    {
        string root = Path.Combine(Path.GetTempPath(), "soundgen-" + Guid.NewGuid().ToString("N"));
        string src = Path.Combine(root, "assets", "Sounds", "src");
        // The tool is started from this inner folder to show that it finds the root by itself; the
        // empty solution file below marks that root.
        string nested = Path.Combine(root, "tools", "SoundGen");
        Directory.CreateDirectory(src);
        Directory.CreateDirectory(nested);
        File.WriteAllText(Path.Combine(root, "Wakaremichi.sln"), "");
        string good = Path.Combine(root, "assets", "Sounds", "seGood.wav");
        try
        {
            File.WriteAllText(Path.Combine(src, "seGood.json"),
                """{ "layers": [ { "wave": "triangle", "pitch": 660, "duration": 0.1, "envelope": { "decay": 0.08, "sustain": 0 } } ] }""");
            File.WriteAllText(Path.Combine(src, "seBad.json"),
                """{ "layers": [ { "wave": "triangle", "pitch": 660, "duration": 0.1, "gain": "loud" } ] }""");

            // With one good and one bad source the exit code is 2 and not even the good sound is
            // written, so sources are validated before any output.
            var (code, _, err) = Run(nested);
            Assert.Equal(2, code);
            Assert.Contains("seBad.json: layers[0].gain:", err, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(Path.Combine(root, "assets", "Sounds"), "*.wav"));

            File.Delete(Path.Combine(src, "seBad.json"));
            // With the bad source gone, --check returns 1 because seGood.wav does not exist yet.
            // The plain run then creates it, and the next check returns 0.
            Assert.Equal(1, Run(nested, "--check").Code);
            Assert.Equal(0, Run(nested).Code);
            DecodePcm16Mono44k(File.ReadAllBytes(good));
            Assert.Equal(0, Run(nested, "--check").Code);

            byte[] bytes = File.ReadAllBytes(good);
            // Flips one bit in the sample data, leaving length and header valid, so only a
            // comparison of content can notice it.
            bytes[^100] ^= 1;
            File.WriteAllBytes(good, bytes);
            var (checkCode, output, _) = Run(nested, "--check");
            Assert.Equal(1, checkCode);
            Assert.Contains("seGood", output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Runs the tool inside the test process with dir as its working directory and captures both
    /// output streams. No arguments means generate.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string dir, params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = Cli.Run(args, dir, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
