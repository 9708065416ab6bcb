/*
 * Checks FilePreferenceStore on real files: when writes reach the disk, what is loaded when the
 * save is damaged, linked or missing, and what is reported when saving fails. The usual way is to
 * write with one store and open a second on the same folder, since only what was flushed can be
 * read by the second. FaultyFileSystem wraps the real file system and makes one chosen call fail,
 * with its cases supplied by Faults. The memory store, and a file log whose path is obstructed,
 * are tested here too.
 */
using System.Diagnostics;
using System.Text;
using Wakaremichi.Engine;
using Wakaremichi.Hosting;

namespace Wakaremichi.Tests.Hosting;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Just a name, not yet a folder: tests that place files first create it, and the others leave
    /// that to the store. So Dispose has to look whether it exists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-store-" + Guid.NewGuid().ToString("N"));

    private string SavePath => Path.Combine(dir, FilePreferenceStore.FileName);

    private string PrevPath => Path.Combine(dir, FilePreferenceStore.PreviousFileName);

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Writes_become_durable_only_on_flush_and_the_last_save_stays_as_the_previous_one()
    {
        var a = new FilePreferenceStore(dir);
        a.SetInt("key_gold", 12);
        a.SetInt("key_lv", -3);
        // A new store sees only what is on disk, so the two values set above must still be missing
        // from it.
        Assert.False(new FilePreferenceStore(dir).HasKey("key_gold"));
        a.Flush();
        // Kept to compare with the previous file after the second flush, which must be the earlier
        // save byte for byte.
        byte[] first = File.ReadAllBytes(SavePath);
        a.SetInt("key_gold", 13);
        var b = new FilePreferenceStore(dir);
        Assert.Equal(12, b.GetInt("key_gold", 0));
        Assert.Equal(-3, b.GetInt("key_lv", 0));
        Assert.Equal(7, b.GetInt("key_absent", 7));
        // The temporary file must not outlive a flush that succeeded.
        Assert.False(File.Exists(a.FilePath + ".tmp"));
        a.Flush();
        Assert.Equal(first, File.ReadAllBytes(PrevPath));
        Assert.Equal(13, new FilePreferenceStore(dir).GetInt("key_gold", 0));
        Assert.Equal(SaveState.Ok, a.Status.State);
    }

    [Fact]
    public void The_memory_store_makes_durable_exactly_what_it_holds_at_each_flush_in_its_order()
    {
        var s = new MemoryPreferenceStore();
        // The seed is fixed, so each run of the test makes the same 3000 operations.
        var rng = new SplitMix64Random(3);
        string[] keys = ["a", "b", "c", "d", "e", "f"];
        for (int i = 0; i < 3000; i++)
        {
            string key = keys[rng.Range(0, keys.Length)];
            // Of the ten possible draws, 0 deletes, 1 flushes and the other eight write, so many
            // changes pile up between two flushes.
            switch (rng.Range(0, 10))
            {
                case 0:
                    s.DeleteKey(key);
                    break;
                case 1:
                    s.Flush();
                    // What it holds, in the order it lists its keys: as a copy of everything.
                    Assert.Equal(s.Keys.Select(k => KeyValuePair.Create(k, s.GetInt(k, 0))), s.Durable);
                    break;
                default:
                    // Mostly the same few values again, as a save writes them.
                    s.SetInt(key, rng.Range(0, 3));
                    break;
            }
        }
        // Writes after the last flush are not durable, a changed value no more than a new key.
        s.Flush();
        // The loop writes only 0, 1 and 2, so a durable 7 could come from nowhere but this
        // unflushed write.
        s.SetInt("a", 7);
        s.SetInt("new", 1);
        Assert.False(s.Durable.ContainsKey("new"));
        // The indexer needs "a" to be present at the last flush. The seed decides that, so another
        // seed or operation count may break this line.
        Assert.NotEqual(7, s.Durable["a"]);
    }

    [Fact]
    public void A_file_written_before_the_checksum_still_loads()
    {
        Directory.CreateDirectory(dir);
        // In version 1 the end line holds only the number of entries, here 2, and no checksum.
        File.WriteAllText(SavePath, "wakaremichi-prefs 1\nkey_gold 12\nkey_lv 3\nend 2\n");
        var store = new FilePreferenceStore(dir);
        Assert.Null(store.MovedAsideTo);
        Assert.Equal((12, 3), (store.GetInt("key_gold", 0), store.GetInt("key_lv", 0)));
        // Nothing was set since the load, yet the flush has to write the file again, now in
        // version 2.
        store.Flush();
        Assert.StartsWith("wakaremichi-prefs 2\n", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases in order: no header, no end line, an end count of 2 for one entry, a value that is
    /// not a number, the same key twice, a value beyond 32 bits, and a version 2 header whose end
    /// line has no checksum.
    /// </summary>
    [Theory]
    [InlineData("not a store at all")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 12\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 12\nend 2\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold twelve\nend 1\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 12\nkey_gold 13\nend 2\n")]
    [InlineData("wakaremichi-prefs 1\nkey_gold 99999999999\nend 1\n")]
    [InlineData("wakaremichi-prefs 2\nkey_gold 12\nend 1\n")]
    public void An_unreadable_file_is_moved_aside_and_never_overwritten(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SavePath, content);
        var store = new FilePreferenceStore(dir);
        Assert.NotNull(store.MovedAsideTo);
        Assert.Equal(content, File.ReadAllText(store.MovedAsideTo!));
        // There is no previous save to fall back to, so the store starts empty, even where the
        // key_gold line could be read by itself.
        Assert.False(store.HasKey("key_gold"));
        store.SetInt("key_gold", 1);
        // This writes a new save in the old place; the file moved aside must not change with it.
        store.Flush();
        Assert.Equal(content, File.ReadAllText(store.MovedAsideTo!));
        // A second bad file in the same second gets a name of its own.
        File.WriteAllText(SavePath, content);
        var again = new FilePreferenceStore(dir);
        Assert.NotEqual(store.MovedAsideTo, again.MovedAsideTo);
        Assert.True(File.Exists(store.MovedAsideTo));
    }

    /// <summary>A changed digit is still a well-formed line: only the checksum tells.</summary>
    [Theory]
    [InlineData("key_gold 500", "key_gold 900")]
    [InlineData("key_gold 500", "key_gold 5\xff0")]
    [InlineData("key_lv 4\n", "")]
    public void A_damaged_save_is_kept_aside_and_the_previous_generation_loads(string find, string replace)
    {
        // Two flushes make two generations: 400 and 3 end up in the previous file, 500 and 4 in
        // the save that is damaged below.
        var store = new FilePreferenceStore(dir);
        store.SetInt("key_gold", 400);
        store.SetInt("key_lv", 3);
        store.Flush();
        store.SetInt("key_gold", 500);
        store.SetInt("key_lv", 4);
        store.Flush();
        // Latin-1 maps each byte to one character and back, so the bytes around the replaced piece
        // stay exactly as they were.
        byte[] damaged = Encoding.Latin1.GetBytes(Encoding.Latin1.GetString(File.ReadAllBytes(SavePath)).Replace(find, replace, StringComparison.Ordinal));
        File.WriteAllBytes(SavePath, damaged);

        var loaded = new FilePreferenceStore(dir);
        Assert.True(loaded.FellBackToPrevious);
        Assert.Equal((400, 3), (loaded.GetInt("key_gold", 0), loaded.GetInt("key_lv", 0)));
        // The damaged bytes are kept unchanged under the new name, so nothing of the bad save is
        // lost.
        Assert.Equal(damaged, File.ReadAllBytes(loaded.MovedAsideTo!));
        Assert.Contains("ひとつ前のセーブデータ", Launcher.StoreNotice(loaded), StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_whose_last_rename_did_not_happen_is_put_in_place()
    {
        var store = new FilePreferenceStore(dir);
        store.SetInt("key_gold", 1);
        store.Flush();
        store.SetInt("key_gold", 2);
        store.Flush();
        // As after a crash between the two renames: the old save is the previous one, the new one still the temporary file.
        File.Move(SavePath, PrevPath, overwrite: true);
        File.WriteAllBytes(SavePath + ".tmp", FilePreferenceStore.Serialize([new("key_gold", 3)]));
        var loaded = new FilePreferenceStore(dir);
        // The value tells which file was read: 2 is in the previous file and 3 in the temporary
        // one. Getting 3 shows that a whole temporary file is preferred to the previous save.
        Assert.Equal(3, loaded.GetInt("key_gold", 0));
        Assert.False(loaded.FellBackToPrevious);
        // Loading alone finishes the interrupted save: the temporary file has become the save,
        // without any flush.
        Assert.True(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_linked_save_is_written_through_the_link()
    {
        string elsewhere = Path.Combine(dir, "synced");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "my-save.txt");
        // A store in the other folder writes a valid file, which is then given a name the store
        // would not choose itself.
        var first = new FilePreferenceStore(elsewhere);
        first.SetInt("key_gold", 5);
        first.Flush();
        File.Move(first.FilePath, target);
        File.CreateSymbolicLink(SavePath, target);

        var store = new FilePreferenceStore(dir);
        Assert.Equal(5, store.GetInt("key_gold", 0));
        store.SetInt("key_gold", 6);
        store.Flush();
        // Renaming the temporary file over the link would have left a plain file here and the
        // target with its old value.
        Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
        Assert.Equal(6, FilePreferenceStore.Parse(File.ReadAllBytes(target), out _)!["key_gold"]);
        // The previous generation lies beside the target and takes its name from it, my-save.txt
        // giving my-save.prev.txt, not beside the link.
        Assert.True(File.Exists(Path.Combine(elsewhere, "my-save.prev.txt")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp").Concat(Directory.GetFiles(elsewhere, "*.tmp")));
    }

    /// <summary>A link to a file that is gone (a sync folder unmounted, a target deleted) is a damaged save, not a new hero.</summary>
    [Theory]
    [InlineData("gone/my-save.txt")]
    [InlineData("my-save.txt")]
    public void A_link_that_leads_nowhere_loads_the_previous_save_with_the_damaged_save_notice(string dangling)
    {
        var store = new FilePreferenceStore(dir);
        store.SetInt("key_gold", 400);
        store.Flush();
        store.SetInt("key_gold", 500);
        store.Flush();
        // In one case the target's folder is missing as well, so the flush further down has to
        // create it; in the other only the file is missing.
        string target = Path.Combine(dir, dangling);
        File.Delete(SavePath);
        File.CreateSymbolicLink(SavePath, target);

        var loaded = new FilePreferenceStore(dir);
        Assert.True(loaded.FellBackToPrevious && loaded.LinkLeadsNowhere);
        Assert.Equal(400, loaded.GetInt("key_gold", 0));
        string notice = Launcher.StoreNotice(loaded)!;
        Assert.StartsWith("セーブデータが壊れていたため、ひとつ前のセーブデータから再開します。", notice, StringComparison.Ordinal);
        Assert.Contains("リンク先がありません", notice, StringComparison.Ordinal);
        // The link is left as it is; the next save goes where it points.
        loaded.SetInt("key_gold", 401);
        loaded.Flush();
        Assert.Equal(SaveState.Ok, loaded.Status.State);
        Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
        // A fresh load follows the link again and finds the new file, so the link is whole once
        // more.
        Assert.Equal(401, new FilePreferenceStore(dir).GetInt("key_gold", 0));
    }

    [Fact]
    public void A_link_that_leads_nowhere_without_a_previous_save_says_a_new_hero_begins()
    {
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(SavePath, Path.Combine(dir, "nowhere.txt"));
        var loaded = new FilePreferenceStore(dir);
        // With no previous file there is nothing to fall back to: the store is empty, and the
        // notice speaks of starting anew instead of resuming.
        Assert.False(loaded.FellBackToPrevious);
        Assert.Empty(loaded.Keys);
        Assert.StartsWith("セーブデータが壊れていたため、新しく始めます。", Launcher.StoreNotice(loaded), StringComparison.Ordinal);
    }

    /// <summary>Nothing in the save's place that is not a plain file is opened, replaced or removed; saving fails and says why.</summary>
    [Theory]
    [InlineData("folder", "")]
    [InlineData("fifo", "")]
    [InlineData("device", "")]
    [InlineData("folder", ".tmp")]
    [InlineData("fifo", ".tmp")]
    public async Task Something_else_in_the_way_is_left_alone_and_the_game_plays_on(string what, string suffix)
    {
        Directory.CreateDirectory(dir);
        // The obstacle stands either in the place of the save or in that of the temporary file,
        // which a save writes first. Either one must make the flush fail.
        string path = SavePath + suffix;
        switch (what)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
            // A link whose target exists but is a device: following it would send the save to
            // nowhere without an error.
            default: File.CreateSymbolicLink(path, "/dev/null"); break;
        }
        // Noted before the store touches anything and compared at the end, which shows that the
        // obstacle was neither replaced nor removed.
        var kind = StoreFileKinds.Of(path);
        // A blocked open never returns: the wait would time out and fail the test.
        var store = await Task.Run(() => new FilePreferenceStore(dir)).WaitAsync(TimeSpan.FromSeconds(10));
        store.SetInt("key_gold", 9);
        await Task.Run(store.Flush).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(SaveState.Failing, store.Status.State);
        Assert.Contains(Path.GetFileName(path), store.Status.NoticeText!, StringComparison.Ordinal);
        Assert.Equal(kind, StoreFileKinds.Of(path));
        // The value lives on in memory although it could not be saved, so play can continue with
        // it.
        Assert.Equal(9, store.GetInt("key_gold", 0));
    }

    /// <summary>
    /// A file system that fails one chosen call with a chosen error: the save that meets it fails
    /// without an exception, the save on disk stays whole, and the next save holds everything.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_disk_never_ends_the_game_and_the_next_good_save_holds_everything(int errno, int call)
    {
        var fs = new FaultyFileSystem();
        var store = new FilePreferenceStore(dir, fs);
        var game = new HeadlessGame(new SplitMix64Random(4), store).OpenGameScreen();
        game.Tap("rightButton");
        game.Tap("goButton");
        // A first save without faults, so that the failing one has an older whole save on disk to
        // preserve.
        game.Control!.Save();
        var good = Snapshot(store);

        game.Record!.gold = 4321;
        // The count starts anew here, so call 1 is the first writing call of the next save,
        // whatever the saves before it used.
        fs.FailAt(call, errno);
        game.Control.Save();
        Assert.Equal(SaveState.Failing, store.Status.State);
        Assert.NotNull(store.Status.NoticeText);
        Assert.Contains(store.Status.Where!, new[] { store.FilePath, store.TempPath });
        // Opened on the real file system, so it shows what another launch would find after the
        // failure.
        var onDisk = new FilePreferenceStore(dir);
        Assert.Empty(onDisk.MovedAside);
        // Which one it is depends on the call that failed: before the new file is in place the old
        // save remains, after that the new one is already there. A mixture of the two would match
        // neither side.
        Assert.True(Snapshot(onDisk).SequenceEqual(good) || onDisk.GetInt("key_gold", 0) == 4321, "the disk holds the old whole save or the new one");
        if (File.Exists(PrevPath))
        {
            Assert.Empty(new FilePreferenceStore(dir).MovedAside);
        }

        // The fault struck once, so this save goes through. It carries the gold and also the hp,
        // changed since, because each save holds the full state.
        game.Record.gold = 5555;
        game.Control.hp = 7;
        game.Control.Save();
        // The first good save after a failure reports Recovered and not Ok, so the player is told
        // that saving works again.
        Assert.Equal(SaveState.Recovered, store.Status.State);
        Assert.Equal("保存できるようになりました。進行状況は保存されています。", store.Status.NoticeText);
        var after = new FilePreferenceStore(dir);
        Assert.Equal(Snapshot(store), Snapshot(after));
        Assert.Equal((5555, 7), (after.GetInt("key_gold", 0), after.GetInt("key_hp", 0)));
    }

    public static TheoryData<int, int> Faults()
    {
        var data = new TheoryData<int, int>();
        // Linux error numbers: 28 is no space left on the device, 13 permission denied, 5 an
        // input/output error. With six call positions each they make 18 cases.
        foreach (int errno in new[] { 28, 13, 5 })
        {
            // The test expects each position to make a save fail, so a save has to make at least
            // six writing calls. If saving ever took fewer, the highest positions would no longer
            // be reached and their cases would fail.
            for (int call = 1; call <= 6; call++)
            {
                data.Add(errno, call);
            }
        }
        return data;
    }

    /// <summary>
    /// Sorted by key, so two stores compare equal on content even if they list their keys in
    /// different orders.
    /// </summary>
    private static List<KeyValuePair<string, int>> Snapshot(FilePreferenceStore s) =>
        s.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => new KeyValuePair<string, int>(k, s.GetInt(k, 0))).ToList();

    [Fact]
    public void A_save_folder_removed_while_playing_is_made_again_at_the_next_save()
    {
        var store = new FilePreferenceStore(dir);
        store.SetInt("key_gold", 1);
        store.Flush();
        // The store made this folder at its first flush and must not count on it still being there
        // at the next one.
        Directory.Delete(dir, recursive: true);
        store.SetInt("key_gold", 2);
        store.Flush();
        Assert.Equal(SaveState.Ok, store.Status.State);
        Assert.Equal(2, new FilePreferenceStore(dir).GetInt("key_gold", 0));
    }

    /// <summary>The log never stops a start: a pipe or a folder in its place is left alone and the lines still reach the other sinks.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task A_log_that_cannot_be_a_file_is_skipped_without_blocking(string what)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "log.txt");
        if (what == "fifo")
        {
            // Opening a pipe to write waits for a reader, and there is none here; the time limit
            // below turns such a wait into a failure.
            Process.Start("mkfifo", path)!.WaitForExit();
        }
        else
        {
            Directory.CreateDirectory(path);
        }
        var also = new MemoryLog();
        using var log = await Task.Run(() => new FileLog(dir, echoToStderr: false, also)).WaitAsync(TimeSpan.FromSeconds(10));
        log.Log("still heard");
        // The constructor does not throw: it keeps the reason in Problem, and the lines still go
        // to the other log.
        Assert.NotNull(log.Problem);
        Assert.Equal(["still heard"], also.Lines);
        Assert.NotEqual(EntryKind.File, StoreFileKinds.Of(path));
    }

    [Fact]
    public void Keys_with_spaces_are_refused()
    {
        var store = new FilePreferenceStore(dir);
        // A line of the save is the key, a space and the number, so a key with a space could not
        // be read back. It is refused when set, before it can reach the file.
        Assert.Throws<ArgumentException>(() => store.SetInt("two words", 1));
    }

    /// <summary>Fails the n-th writing call (create, write, sync, rename, folder sync) once, as the kernel would.</summary>
    private sealed class FaultyFileSystem : IStoreFileSystem
    {
        private readonly IStoreFileSystem real = RealStoreFileSystem.Instance;
        /// <summary>
        /// Position of the call to fail, counted from 1. At 0 nothing fails, because the counter is
        /// at least 1 when the two are compared.
        /// </summary>
        private int failAt;
        private int errno;
        private int calls;

        public void FailAt(int call, int error)
        {
            failAt = call;
            errno = error;
            calls = 0;
        }

        /// <summary>
        /// Looking, reading and deleting are passed on uncounted, so the positions in Faults number
        /// writing steps only.
        /// </summary>
        public EntryKind Kind(string path) => real.Kind(path);

        public string ResolveLink(string path) => real.ResolveLink(path);

        public byte[] Read(string path, int limit) => real.Read(path, limit);

        public IStoreFile Create(string path)
        {
            // Counted before the real call, so a failed step leaves the disk untouched; here no
            // file is created.
            Call(path);
            return new File(real.Create(path), this, path);
        }

        public void Rename(string source, string destination)
        {
            // The error names the destination, as the test accepts only the path of the save or of
            // its temporary file in the status.
            Call(destination);
            real.Rename(source, destination);
        }

        public void SyncFolder(string path)
        {
            Call(path);
            real.SyncFolder(path);
        }

        public void Delete(string path) => real.Delete(path);

        private void Call(string path)
        {
            if (++calls == failAt)
            {
                failAt = 0;
                // .NET reports a denied access as UnauthorizedAccessException, which is not an
                // IOException, so the store has to handle both kinds.
                if (errno == 13)
                {
                    throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                }
                throw StoreFileKinds.ErrnoException(errno, path);
            }
        }

        /// <summary>
        /// Writes and syncs count on the owner's counter, so they share one numbering with
        /// creating, renaming and syncing the folder. Closing is not counted and reaches the real
        /// file even after a fault.
        /// </summary>
        private sealed class File(IStoreFile inner, FaultyFileSystem owner, string path) : IStoreFile
        {
            public void Write(ReadOnlySpan<byte> bytes)
            {
                owner.Call(path);
                inner.Write(bytes);
            }

            public void Sync()
            {
                owner.Call(path);
                inner.Sync();
            }

            public void Dispose() => inner.Dispose();
        }
    }
}
