using Glumpa.Engine;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Worker;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Saves;

public sealed class SaveWorkerTests : IDisposable
{
    private static readonly TimeSpan safety = TimeSpan.FromSeconds(30);
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public async Task Write_returns_at_once_and_stores_the_save_in_the_local_then_the_remote_slot()
    {
        var journal = new Journal();
        var packer = new GatedPacker(fx.Packer);
        packer.HoldNext();
        var worker = fx.NewSaveWorker(Slot("local", journal), Slot("remote", journal), packer);

        worker.Write(new LocalSaveData(SaveFixture.Model(4)));
        await packer.Entered.WaitAsync(safety);
        Assert.Empty(journal.Lines); // the call came back while packing was still held

        packer.Release();
        await worker.WhenWritten().WaitAsync(safety);

        Assert.Equal(["local 4", "remote 4"], journal.Lines);
        Assert.Equal(4, fx.LevelIn(fx.SavePath));
        Assert.False(File.Exists(fx.TempPath));
    }

    [Fact]
    public async Task Saves_made_while_one_is_being_packed_fold_into_the_newest_and_reach_the_file_in_order()
    {
        var journal = new Journal();
        var packer = new GatedPacker(fx.Packer);
        var worker = fx.NewSaveWorker(Slot("local", journal), Slot("remote", journal), packer);
        packer.HoldNext();

        worker.Write(new LocalSaveData(SaveFixture.Model(1)));
        await packer.Entered.WaitAsync(safety);
        worker.Write(new LocalSaveData(SaveFixture.Model(2)));
        worker.Write(new LocalSaveData(SaveFixture.Model(3)));
        var all = worker.WhenWritten();
        Assert.False(all.IsCompleted);
        packer.Release();
        await all.WaitAsync(safety);

        Assert.Equal(["local 1", "remote 1", "local 3", "remote 3"], journal.Lines);
        Assert.Equal(3, fx.LevelIn(fx.SavePath));
        Assert.True(worker.WhenWritten().IsCompleted);
    }

    [Fact]
    public async Task The_process_wide_lock_keeps_two_writers_of_the_file_apart()
    {
        var journal = new Journal();
        var blocking = Slot("A local", journal, hold: true);
        var first = fx.NewSaveWorker(blocking, Slot("A remote", journal));
        var second = fx.NewSaveWorker(Slot("B local", journal), Slot("B remote", journal));
        var contended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnContended() => contended.TrySetResult();
        SaveWorker.LockingObject.Contended += OnContended;
        try
        {
            first.Write(new LocalSaveData(SaveFixture.Model(1)));
            await blocking.Entered.WaitAsync(safety);
            second.Write(new LocalSaveData(SaveFixture.Model(2)));
            await contended.Task.WaitAsync(safety);
            Assert.Empty(journal.Lines);

            blocking.Release();
            await Task.WhenAll(first.WhenWritten(), second.WhenWritten()).WaitAsync(safety);
        }
        finally
        {
            SaveWorker.LockingObject.Contended -= OnContended;
        }

        Assert.Equal(["A local 1", "A remote 1", "B local 2", "B remote 2"], journal.Lines);
        Assert.Equal(2, fx.LevelIn(fx.SavePath));
        // Both slots are the same file: the second slot's write of the same save leaves the previous one in the backup.
        Assert.Equal(1, fx.LevelIn(fx.BackupPath));
    }

    [Fact]
    public async Task A_save_that_cannot_be_packed_writes_nothing_and_is_logged()
    {
        var worker = fx.NewSaveWorker();
        worker.Write(new LocalSaveData(SaveFixture.Model(1)));
        await worker.WhenWritten();
        var before = File.ReadAllBytes(fx.SavePath);
        var failing = fx.NewSaveWorker(packer: new FailingPacker());

        failing.Write(new LocalSaveData(SaveFixture.Model(2)));
        await failing.WhenWritten().WaitAsync(safety);

        Assert.Equal(before, File.ReadAllBytes(fx.SavePath));
        Assert.Contains("The save could not be packed; the stored save stays as it was", fx.Messages(LogLevel.Error));
        Assert.Contains(fx.Sink.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);
    }

    [Fact]
    public void A_save_without_a_model_is_refused()
    {
        Assert.Throws<ArgumentException>(() => fx.NewSaveWorker().Write(new InitialSaveData()));
    }

#if DEBUG
    [Fact]
    public void The_unpacked_dump_is_the_indented_json_of_the_save_in_the_data_folder()
    {
        var model = SaveFixture.Model(6);

        fx.NewSaveWorker().WriteUnpackedSaveAsJson(new LocalSaveData(model));

        var text = File.ReadAllText(Path.Combine(fx.Root, "savefile.unpacked.json"));
        Assert.Equal(fx.Pipeline.ToJson(model), text);
        Assert.Contains("\n", text);
    }
#endif

    private RecordingSlot Slot(string name, Journal journal, bool hold = false) => new(fx.NewLocalWorker(), name, journal, fx.Packer) { Hold = hold };

    private sealed class Journal
    {
        private readonly List<string> lines = new();

        public string[] Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        public void Add(string line)
        {
            lock (lines) lines.Add(line);
        }
    }

    /// <summary>A real slot that notes each save it stores; it can hold the first write until released.</summary>
    private sealed class RecordingSlot(ISaveIoWorker inner, string name, Journal journal, ISavePacker packer) : ISaveIoWorker
    {
        private readonly TaskCompletionSource entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Dictionary<int, TaskCompletionSource> stored = new();

        public bool Hold { get; init; }
        public Task Entered => entered.Task;

        public void Release() => release.TrySetResult();

        public Task Stored(int level) => Completion(level).Task;

        public Task<byte[]?> Read(string? key) => inner.Read(key);

        public async Task<bool> Write(byte[] data, string? key)
        {
            entered.TrySetResult();
            if (Hold) await release.Task;
            var ok = await inner.Write(data, key);
            var level = Level(data);
            journal.Add($"{name} {level}");
            Completion(level).TrySetResult();
            return ok;
        }

        private TaskCompletionSource Completion(int level)
        {
            lock (stored)
            {
                if (!stored.TryGetValue(level, out var tcs)) stored[level] = tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
                return tcs;
            }
        }

        private int Level(byte[] data) => (int)packer.Unpack(data)!["TestProgress"]!["Level"]!;
    }

    /// <summary>The real packer; the next packing can be held until released.</summary>
    private sealed class GatedPacker(ISavePacker inner) : ISavePacker
    {
        private readonly ManualResetEventSlim gate = new(true);
        private readonly TaskCompletionSource entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int holdNext;

        public Task Entered => entered.Task;

        public void HoldNext()
        {
            gate.Reset();
            holdNext = 1;
        }

        public void Release() => gate.Set();

        public byte[] Pack(JObject tree)
        {
            if (Interlocked.Exchange(ref holdNext, 0) == 1)
            {
                entered.TrySetResult();
                gate.Wait();
            }
            return inner.Pack(tree);
        }

        public JObject? Unpack(byte[]? bytes) => inner.Unpack(bytes);
    }

    private sealed class FailingPacker : ISavePacker
    {
        public byte[] Pack(JObject tree) => throw new InvalidOperationException("packing failed");
        public JObject? Unpack(byte[]? bytes) => null;
    }
}
