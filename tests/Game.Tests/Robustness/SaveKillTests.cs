using System.Diagnostics;
using Pebblewood.Engine;
using Pebblewood.Game.Data;
using Pebblewood.SaveProbe;
using Xunit.Abstractions;

// The kill test drives child processes and waits for them on purpose: there is nothing to await on the game's side.
#pragma warning disable xUnit1031

namespace Pebblewood.Game.Tests.Robustness;

/// <summary>
/// The app closed mid-save: a child process saves records of changing length in a tight loop through
/// the game's save code and is killed at a random moment, again and again. After each kill a fresh
/// loader must find a record that was completely written: the last one saved, or the one after it
/// when the kill came between the file's replacement and the child's report.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public class SaveKillTests(ITestOutputHelper output)
{
    const string SaveFile = "Pebblewood1.tavi";
    const int Kills = 50;

    /// <summary>The probe's dll, built beside this assembly's build under the same configuration.</summary>
    static string ProbeDll()
    {
        var baseDir = AppContext.BaseDirectory;
        var project = new DirectoryInfo(baseDir);
        while (project != null && !File.Exists(Path.Combine(project.FullName, "Game.Tests.csproj"))) project = project.Parent;
        Assert.True(project?.Parent != null, $"no Game.Tests project above {baseDir}");
        var probeProject = Path.Combine(project!.Parent!.FullName, "SaveProbe");
        var same = Path.Combine(probeProject, Path.GetRelativePath(project.FullName, baseDir), "SaveProbe.dll");
        if (File.Exists(same)) return same;
        var any = Directory.Exists(Path.Combine(probeProject, "bin"))
            ? Directory.GetFiles(Path.Combine(probeProject, "bin"), "SaveProbe.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        Assert.True(any != null, $"SaveProbe.dll not built (looked for {same})");
        return any!;
    }

    /// <summary>The dotnet host these tests run on.</summary>
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    sealed record Found(bool FromBackup, int Run, int Save, bool Identified, string Note);

    /// <summary>Reads the folder as the game does at start, in this process, and tells what it found.</summary>
    static Found LoadFresh(string dir)
    {
        using var logs = new LogCapture();
        var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, Reachability = new FixedReachability(false) });
        try
        {
            var user = LocalDataManager.Instance.userData;
            bool fromBackup = logs.Contains("from the backup");
            bool ok = ProbeRecord.TryIdentify(user, out int run, out int save);
            var note = string.Join(" | ", logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));
            return new(fromBackup, run, save, ok, note);
        }
        finally
        {
            foreach (var root in rt.Scenes.Persistent.Roots.ToArray()) root.DestroyImmediate();
            foreach (var root in rt.Scenes.Active.Roots.ToArray()) root.DestroyImmediate();
            rt.Dispose();
        }
    }

    /// <summary>The record in one file, read on its own; null when it does not read.</summary>
    static (int Run, int Save)? Peek(string path)
    {
        if (!File.Exists(path)) return null;
        if (!NrbfStringContainer.TryRead(File.ReadAllBytes(path), "LocalData", "data", out var values, out _) || values.Length == 0 || values[0] == null) return null;
        var user = LocalData.ParseUser(values[0]!, out _);
        return user != null && ProbeRecord.TryIdentify(user, out int r, out int s) ? (r, s) : null;
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_a_completely_written_record()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pebblewood-kill-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var dll = ProbeDll();
        var host = DotnetHost();
        int seed = FuzzRunner.Env("PEBBLEWOOD_FUZZ_SEED", FuzzRunner.DefaultSeed);
        var rng = new Random(seed);
        var watch = Stopwatch.StartNew();
        int fromMain = 0, fromBackup = 0, totalSaves = 0, backupReadable = 0, backupMissing = 0;
        var lines = new List<string>();
        (int Run, int Save)? previous = null;
        try
        {
            for (int run = 0; run < Kills; run++)
            {
                var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add(dir);
                psi.ArgumentList.Add(run.ToString(System.Globalization.CultureInfo.InvariantCulture));
                using var child = Process.Start(psi)!;
                int lastSaved = -1;
                var ready = new ManualResetEventSlim();
                var reader = Task.Run(() =>
                {
                    string? line;
                    while ((line = child.StandardOutput.ReadLine()) != null)
                    {
                        if (line == "ready") ready.Set();
                        else if (line.StartsWith("saved ", StringComparison.Ordinal)) lastSaved = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                    }
                });
                var errors = child.StandardError.ReadToEndAsync();
                int delay = rng.Next(4) == 0 ? rng.Next(0, 3) : rng.Next(3, 60);
                try
                {
                    Assert.True(ready.Wait(TimeSpan.FromSeconds(30)) || child.HasExited, "the probe did not start");
                    // the error text is complete only once the probe has ended
                    if (child.HasExited) Assert.Fail($"the probe stopped by itself: {errors.Result}");
                    Thread.Sleep(delay);
                }
                finally
                {
                    try { child.Kill(); } catch (InvalidOperationException) { }
                    child.WaitForExit();
                }
                Assert.True(reader.Wait(TimeSpan.FromSeconds(10)), "the probe's output did not end");
                totalSaves += lastSaved + 1;

                var backup = Peek(Path.Combine(dir, SaveFile + ".bak"));
                if (File.Exists(Path.Combine(dir, SaveFile + ".bak"))) { if (backup != null) backupReadable++; }
                else
                {
                    backupMissing++;
                    // once two saves have completed, a kill must never leave the game without a backup
                    Assert.True(totalSaves < 2, $"kill {run}: no backup after {totalSaves} completed saves");
                }

                var found = LoadFresh(dir);
                string where = $"kill {run} (seed {seed}) after {delay} ms, last report 'saved {lastSaved}'";
                Assert.True(found.Identified || (previous == null && lastSaved < 0), $"{where}: the record read is not one that was completely written; {found.Note}");
                if (found.FromBackup) fromBackup++; else fromMain++;

                if (lastSaved >= 0)
                {
                    Assert.Equal(run, found.Run);
                    // the last reported save, or the next one when the kill fell after its replace and before its report
                    int oldest = found.FromBackup ? lastSaved - 1 : lastSaved;
                    Assert.True(found.Save >= oldest && found.Save <= lastSaved + 1, $"{where}: read save {found.Save} from the {(found.FromBackup ? "backup" : "main file")}");
                }
                else if (found.Identified && (found.Run, found.Save) != previous)
                    Assert.True(found.Run == run && found.Save == 0, $"{where}: read ({found.Run}, {found.Save}), expected the last run's record or this run's first");
                previous = found.Identified ? (found.Run, found.Save) : previous;

                lines.Add($"kill {run,2} after {delay,2} ms: {lastSaved + 1,3} saves reported, read save {found.Save,3} from the {(found.FromBackup ? "backup" : "main file")}" +
                          (backup is { } b ? $", backup holds save {b.Save}" : ", no readable backup"));
            }

            var leftovers = Directory.GetFiles(dir).Select(Path.GetFileName).ToArray();
            Assert.DoesNotContain(leftovers, f => f!.Contains(".bad-"));
            // killed writes leave at most one temporary file per target (the save, its backup, its checksums), reused by the next write
            Assert.All(leftovers.Where(f => f!.Contains(".tmp")), f => Assert.Contains(f, new[] { SaveFile + ".tmp", SaveFile + ".bak.tmp", SaveFile + ".sum.tmp" }));
            output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:F1} s, {totalSaves} saves reported; read from the main file {fromMain} times, from the backup {fromBackup}; " +
                             $"backup readable after {backupReadable} kills, missing after {backupMissing}; temporary files left: {leftovers.Count(f => f!.Contains(".tmp"))}");
            foreach (var l in lines) output.WriteLine(l);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
