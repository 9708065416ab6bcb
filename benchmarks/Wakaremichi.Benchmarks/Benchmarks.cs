using BenchmarkDotNet.Attributes;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Hosting;
using Wakaremichi.Record;

namespace Wakaremichi.Benchmarks;

/// <summary>One logic step of the game screen: the frame tick, the record's upkeep, the flash, waits and tweens.</summary>
[MemoryDiagnoser]
public class FrameTickBenchmarks
{
    private HeadlessGame game = null!;
    private GameControl gc = null!;

    [GlobalSetup(Target = nameof(SteadyStep))]
    public void SetupSteady()
    {
        game = new HeadlessGame(new SplitMix64Random(1)).OpenGameScreen();
        gc = game.Control!;
        game.Tap("rightButton");
        game.Tap("goButton");
        // A finished event waiting for Go: nothing changes from frame to frame.
        gc.timeCount = false;
        gc.needBranchButton = false;
        gc.needTapGo = true;
        game.Step(10);
    }

    [Benchmark]
    public void SteadyStep() => game.World.Step();

    [GlobalSetup(Target = nameof(BattleStepWithTweens))]
    public void SetupBattle()
    {
        SetupSteady();
        gc.enemy = game.Record!.GetEnemy("ゴブリン");
        gc.enemyHp = 1000;
        gc.branchType[0] = 30;
        gc.branchType[1] = 20;
    }

    /// <summary>A battle frame with a squash and a punch running, restarted every 12 frames.</summary>
    [Benchmark(OperationsPerInvoke = 12)]
    public void BattleStepWithTweens()
    {
        gc.HitEffect();
        game.World.Tweens.PunchScale(gc.enemySprite, new System.Numerics.Vector3(1.1f, 1.1f, 0), 0.2f, 10, 1);
        for (int i = 0; i < 12; i++)
        {
            game.World.Step();
        }
    }
}

/// <summary>Storing and loading a full record through the real file store.</summary>
[MemoryDiagnoser]
public class RecordBenchmarks
{
    private string dir = null!;
    private HeadlessGame game = null!;
    private Database db = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("wk-bench-").FullName;
        game = new HeadlessGame(new SplitMix64Random(1), new FilePreferenceStore(dir));
        game.Step();
        db = game.Record!;
        for (int id = 1; id < 36; id++)
        {
            db.AddItem(id, 1);
        }
        db.EquipItem(16);
        db.EquipItem(32);
        db.progress = 999;
        db.gold = 123456;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public void SaveWithFlush() => db.Save();

    [Benchmark]
    public void Load()
    {
        db.Initialize();
        db.Load();
    }
}

/// <summary>
/// One whole save of the game (the record and the run) against its floor: the same bytes written
/// to a temporary file, forced to disk, renamed over the old file and the folder forced too.
/// </summary>
public class GameSaveBenchmarks
{
    private string dir = null!;
    private string floorDir = null!;
    private HeadlessGame game = null!;
    private byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("wk-bench-save-").FullName;
        floorDir = Directory.CreateTempSubdirectory("wk-bench-floor-").FullName;
        game = new HeadlessGame(new SplitMix64Random(1), new FilePreferenceStore(dir)).OpenGameScreen();
        var db = game.Record!;
        for (int id = 1; id < 36; id++)
        {
            db.AddItem(id, 1);
        }
        db.progress = 999;
        db.gold = 123456;
        game.Control!.Save();
        bytes = File.ReadAllBytes(Path.Combine(dir, FilePreferenceStore.FileName));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(dir, recursive: true);
        Directory.Delete(floorDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareTempWriteFsyncRename() => SaveFloor.Write(floorDir, bytes);

    [Benchmark]
    public void GameControlSave() => game.Control!.Save();
}

/// <summary>The least any crash-safe replace of a file can do.</summary>
public static class SaveFloor
{
    public static void Write(string dir, byte[] bytes)
    {
        string target = Path.Combine(dir, "floor.txt");
        string tmp = target + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, target, overwrite: true);
        FsyncDir(dir);
    }

    private static void FsyncDir(string dir)
    {
        int fd = Native.open(dir, 0);
        if (fd >= 0)
        {
            _ = Native.fsync(fd);
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
