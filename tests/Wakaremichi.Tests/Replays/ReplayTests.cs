using Wakaremichi.Replays;

namespace Wakaremichi.Tests.Replays;

/// <summary>Every committed replay of tests/replays, played once by the runner, all at the same time.</summary>
public sealed class CommittedReplays : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "wk-replays-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly Dictionary<string, Task<Outcome>> outcomes;

    public CommittedReplays()
    {
        var set = Set();
        // Each replay waits on its runner processes, so each gets a thread of its own.
        outcomes = set.Replays.ToDictionary(r => r.Name,
            r => Task.Factory.StartNew(() => set.Check(r, Path.Combine(scratch, r.Name)), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    public static ReplaySet Set() =>
        new(ReplaySet.FindRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException($"no checkout with {ReplaySet.FolderInRepo} above {AppContext.BaseDirectory}"));

    public Task<Outcome> Of(string name) => outcomes[name];

    public void Dispose()
    {
        Task.WaitAll(outcomes.Values.ToArray<Task>());
        if (Directory.Exists(scratch))
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}

/// <summary>
/// The committed record of how the game plays: each replay of tests/replays/replays.txt, played through
/// the real runner on a new data folder, must give the trace its digest was made of. A change that alters
/// play on purpose writes the digests anew (dotnet run --project tools/Replays -- regenerate).
/// </summary>
public sealed class ReplayTests(CommittedReplays replays) : IClassFixture<CommittedReplays>
{
    public static TheoryData<string> Names => new(CommittedReplays.Set().Replays.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public async Task The_replay_plays_as_its_digest_says(string name)
    {
        var outcome = await replays.Of(name);
        Assert.True(outcome.Failure is null, outcome.Failure);
        Assert.NotEmpty(outcome.Played.Trace);
    }
}
