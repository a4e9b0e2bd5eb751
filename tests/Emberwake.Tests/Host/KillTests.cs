using System.Diagnostics;
using System.Globalization;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;

namespace Emberwake.Tests.Host;

/// <summary>
/// Children that save in a loop are killed with SIGKILL at random moments; after each kill the store
/// file is the last complete save or the one being written, never a broken one, and it loads.
/// EMBERWAKE_KILLS sets a longer run (the suite makes 100 kills).
/// </summary>
public sealed class KillTests : IDisposable
{
    private const int Parallel = 25;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "emberwake-kills-" + Guid.NewGuid().ToString("N"));

    private readonly List<ChildRun> started = [];

    public void Dispose()
    {
        // A failed check leaves the rest of its batch running.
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
        var random = new Random(17);
        int kills = 0;
        for (int batch = 0; kills < Kills; batch++)
        {
            var runs = Enumerable.Range(0, Math.Min(Parallel, Kills - kills))
                .Select(i => new ChildRun(child, Path.Combine(folder, $"{batch}-{i}", "preferences.json")))
                .ToList();
            started.AddRange(runs);
            foreach (var run in runs)
            {
                // A first run starts with no file; later ones start from a save the child left behind.
                Assert.True(run.WaitUntilSaved(TimeSpan.FromSeconds(20)), "the child never saved: " + run.Errors);
            }
            foreach (var run in runs)
            {
                // A save takes a few milliseconds: a random pause of that order lands anywhere in one.
                Thread.Sleep(random.Next(0, 6));
                run.Kill();
                kills++;
                Check(run);
            }
        }
    }

    private static void Check(ChildRun run)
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
