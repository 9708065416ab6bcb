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
