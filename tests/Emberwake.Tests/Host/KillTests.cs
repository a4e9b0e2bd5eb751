using System.Diagnostics;
using System.Globalization;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;
using Xunit.Abstractions;

namespace Emberwake.Tests.Host;

/// <summary>
/// Children that save in a loop are killed with SIGKILL at random moments; after each kill the store
/// file is the last complete save or the one being written, never a broken one, and it loads.
/// EMBERWAKE_KILLS sets a longer run (the suite makes 100 kills).
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int AtOnce = 8;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-kills-" + Guid.NewGuid().ToString("N"));

    private readonly List<ChildRun> started = [];

    public void Dispose()
    {
        // A failed check leaves the others running.
        started.ForEach(r => r.Kill());
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("EMBERWAKE_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 100;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_save_and_it_loads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        var child = Path.Combine(AppContext.BaseDirectory, "Emberwake.SaveLoop.dll");
        Assert.True(File.Exists(child), child);
        // Each child is killed soon after its first save, so none spins long waiting for the others.
        System.Threading.Tasks.Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, i =>
        {
            var file = Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture), "preferences.json");
            // Most children start from a save, so the kill finds a file being replaced and backed up;
            // every tenth starts with none, as a first run does.
            if (i % 10 != 0)
            {
                FirstSave(file);
            }
            var run = new ChildRun(child, file);
            lock (started)
            {
                started.Add(run);
            }
            Assert.True(run.WaitUntilSaved(TimeSpan.FromSeconds(30)), "the child never saved: " + run.Errors);
            // A save takes a few milliseconds: a random pause of that order lands anywhere in one.
            Thread.Sleep(new Random(17 + i).Next(0, 10));
            run.Kill();
            if (Check(run))
            {
                Interlocked.Increment(ref unacknowledged);
            }
        });
        output.WriteLine($"{Kills} kills; {unacknowledged} found a save on disk that its child had not yet reported.");
    }

    private int unacknowledged;

    private static void FirstSave(string file)
    {
        using var store = new FilePreferenceStore(file, new DebugLog());
        store.SetInt("Counter", 1);
        store.SetString("Current_Scene", "Scene 1");
        for (int k = 0; k < 200; k++)
        {
            store.SetInt("Key_" + k.ToString(CultureInfo.InvariantCulture), 1);
        }
        store.Flush();
    }

    /// <summary>True when the kill came after the rename and before the child could report it.</summary>
    private static bool Check(ChildRun run)
    {
        var log = new CapturedLog();
        using var store = new FilePreferenceStore(run.File, new DebugLog(log));
        Assert.Equal(StoreLoadResult.Read, store.LoadResult);
        Assert.False(store.IsReadOnly, "a killed copy left its lock held");
        Assert.Empty(log.Errors);
        int counter = store.GetInt("Counter");
        int acknowledged = run.LastSaved;
        Assert.InRange(counter, acknowledged, acknowledged + 1);
        Consistent(store, counter);
        if (counter > 1)
        {
            using var backup = new FilePreferenceStore(store.BackupPath, new DebugLog(log));
            Assert.Equal(StoreLoadResult.Read, backup.LoadResult);
            Consistent(backup, backup.GetInt("Counter"));
            // Killed between keeping the backup and the rename, the backup is the same save as the file.
            Assert.InRange(backup.GetInt("Counter"), counter - 1, counter);
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(run.File)!, "*.tmp"));
        return counter == acknowledged + 1;
    }

    private static void Consistent(IPreferenceStore store, int counter)
    {
        Assert.Equal("Scene " + counter.ToString(CultureInfo.InvariantCulture), store.GetString("Current_Scene"));
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(counter, store.GetInt("Key_" + i.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private sealed class ChildRun
    {
        private readonly Process process;
        private readonly ManualResetEventSlim saved = new();
        private readonly System.Text.StringBuilder errors = new();
        private int lastSaved;

        public ChildRun(string dll, string file)
        {
            File = file;
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(file);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    Volatile.Write(ref lastSaved, n);
                    saved.Set();
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (errors)
                    {
                        errors.AppendLine(e.Data);
                    }
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string File { get; }

        public int LastSaved => Volatile.Read(ref lastSaved);

        public string Errors
        {
            get
            {
                lock (errors)
                {
                    return errors.ToString();
                }
            }
        }

        public bool WaitUntilSaved(TimeSpan limit) => saved.Wait(limit);

        /// <summary>SIGKILL: no finally block, no flush, no clean-up runs in the child.</summary>
        public void Kill()
        {
            if (process.HasExited)
            {
                return;
            }
            process.Kill();
            process.WaitForExit();
        }
    }
}
