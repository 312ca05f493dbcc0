using System.Diagnostics;
using Xunit.Abstractions;

namespace Pebblewood.Desktop.Tests.Rooms;

/// <summary>One room shot: the state it starts in, the pointer steps played, the frame the picture is taken at.</summary>
public sealed record Room(string Name, string State, int Frames, string? Script)
{
    public override string ToString() => Name;
}

/// <summary>
/// The finished rooms drawn in a real window under Xvfb, at a fixed seed and a fixed 1/60 s step, compared with the
/// pictures in References/. Set PEBBLEWOOD_REMAKE_REFERENCES=1 (tools/refpics/remake.sh) to write the new pictures
/// over the references after an intended change.
/// </summary>
[Pebblewood.Tests.Shared.LongRun]
public sealed class RoomPictureTests : IClassFixture<RoomRenders>
{
    /// <summary>Times are chosen where each room shows what it is about; the frame is the picture's time × 60.</summary>
    public static readonly Room[] Rooms =
    {
        // the children lined up, the first present handed over and the second on its way
        new("arrival", "Coming", 1110, """
            [{"at": 2, "tap": "buttonPlay"},
             {"at": 17, "drag": "Gift0", "to": [-510, -290], "over": 0.4},
             {"at": 18, "drag": "Gift1", "to": [-260, -300], "over": 1}]
            """),
        // scrolled to the lockers' door, every door open, Bofli in front
        new("hallway", "Lobby", 480, null),
        // the first locker open, the hat put away, the bag offered next
        new("lockers", "Arrange", 480, """
            [{"at": 4, "tap": "Locker0"},
             {"at": 6, "drag": "itemDrag", "to": "Place0", "over": 0.5}]
            """),
        // the first child's gift just opened: its toy bursts out
        new("unboxing", "UnboxGift", 330, """
            [{"at": 4, "tap": "Kid0"},
             {"at": 5, "tap": "giftButton"}]
            """),
        // lunch's counter: the first child served its first dish, its second wish to come
        new("lunch", "HaveLunch", 1395, """
            [{"at": 2.5, "tap": "Chair2"},
             {"at": 4.0, "tap": "Chair0"},
             {"at": 5.5, "tap": "Chair4"},
             {"at": 7.0, "tap": "Chair1"},
             {"at": 8.5, "tap": "Chair3"},
             {"at": 12.0, "drag": "DragBib", "to": [-436, -184], "over": 0.5},
             {"at": 13.5, "drag": "DragBib", "to": [-186, -184], "over": 0.5},
             {"at": 15.0, "drag": "DragBib", "to": [64, -184], "over": 0.5},
             {"at": 16.5, "drag": "DragBib", "to": [314, -184], "over": 0.5},
             {"at": 18.0, "drag": "DragBib", "to": [564, -184], "over": 0.5},
             {"at": 22.0, "tap": "Dish0"},
             {"at": 22.25, "tap": "Dish1"},
             {"at": 22.5, "tap": "Dish2"},
             {"at": 22.75, "tap": "Dish3"},
             {"at": 23.0, "tap": "Dish0"},
             {"at": 23.25, "tap": "Dish1"}]
            """),
        // lights out at nap time, one lamp switched off again
        new("bedtime", "GoToBed", 1470, """
            [{"at": 3.2, "tap": "Bed3"},
             {"at": 5.4, "tap": "Bed0"},
             {"at": 7.6, "tap": "Bed4"},
             {"at": 9.8, "tap": "Bed1"},
             {"at": 12.0, "tap": "Bed2"},
             {"at": 16.0, "drag": "Blanket0", "to": [-688, -305], "over": 0.5},
             {"at": 17.0, "drag": "Blanket1", "to": [-323, -305], "over": 0.5},
             {"at": 18.0, "drag": "Blanket2", "to": [42, -305], "over": 0.5},
             {"at": 19.0, "drag": "Blanket3", "to": [407, -305], "over": 0.5},
             {"at": 20.0, "drag": "Blanket4", "to": [772, -305], "over": 0.5},
             {"at": 23.0, "tap": "Bed1"}]
            """),
        // half-way through the race: Bofli tapped ahead of his friends, the track behind him moving
        new("race", "Run", 420, "[" + string.Join(", ", Enumerable.Range(0, 30).Select(i =>
            $$"""{"at": {{(3.2 + i * 0.1).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}}, "tap": "tapArea"}""")) + "]"),
        // inside the bus: the first child's close-up, the belt still open and the hint sliding it shut
        new("bus_home", "GoHome", 510, """
            [{"at": 7.5, "tap": "Seat0"}]
            """),
        // everybody hidden on the playground but one, found and jumping back
        new("hide_and_seek", "HideAndSeek", 190, """
            [{"at": 2.6, "tap": "btnSeek2"}]
            """),
        // the tracing board: the A's first stroke written, the second half way
        new("tracing", "PlayTracing", 630, """
            [{"at": 2, "tap": "buttonPlaySession"},
             {"at": 4, "tap": "typeTracing0"},
             {"at": 5, "tap": [-560, 155]},
             {"at": 7, "drag": [-200, 328], "to": [-414, -100], "over": 0.6},
             {"at": 8.5, "drag": [-200, 328], "to": [14, -100], "over": 4}]
            """),
        // the shape puzzle of animals: the first piece, the dinosaur, on its way to its silhouette
        new("shapepuzzle", "PlayPuzzle", 404, """
            [{"at": 2.0, "tap": "buttonPlaySession"},
             {"at": 3.5, "tap": "TypePuzzle1"},
             {"at": 6.5, "drag": [-290, -250], "to": [-580, 150], "over": 0.5}]
            """),
        // a jigsaw of the school finished: the shine sweeps over it
        new("jigsaw", "PlayPuzzle", 700, """
            [{"at": 2.0, "tap": "buttonPlayJigsaw"},
             {"at": 3.5, "tap": "Thumb0"},
             {"at": 5.0, "drag": [650, 220], "to": [-250.0, 140.0], "over": 0.6},
             {"at": 6.0, "drag": [650, 220], "to": [-250.0, -160.0], "over": 0.6},
             {"at": 7.0, "drag": [650, 220], "to": [-600.0, 140.0], "over": 0.6},
             {"at": 8.0, "drag": [650, 220], "to": [100.0, -160.0], "over": 0.6},
             {"at": 9.0, "drag": [650, 220], "to": [-600.0, -160.0], "over": 0.6},
             {"at": 10.0, "drag": [650, 220], "to": [100.0, 140.0], "over": 0.6}]
            """),
        // a jigsaw under way: pieces waiting in the strip (one greyed, pulled out and dropped), one on the board, one
        // just let go; the soft-masked pieces drawn from kept pictures must look as drawn afresh
        new("jigsaw_playing", "PlayPuzzle", 560, """
            [{"at": 2.0, "tap": "buttonPlayJigsaw"},
             {"at": 3.5, "tap": "Thumb0"},
             {"at": 5.0, "drag": [650, 220], "to": [-250.0, 140.0], "over": 0.6},
             {"at": 6.0, "drag": [650, 220], "to": [-150.0, 0.0], "over": 1.5},
             {"at": 8.5, "drag": [650, 220], "to": [-600.0, 140.0], "over": 0.6},
             {"at": 10.0, "drag": [650, 220], "to": [100.0, -160.0], "over": 0.6}]
            """),
        // the first road: the car pushed part of the way, the colour behind it
        new("roads", "PlayTracing2", 300, """
            [{"at": 2, "tap": "Level0"},
             {"at": 3, "drag": "dragObject", "to": [100, -40], "over": 1.5}]
            """),
        // the dog of the colouring book painted in three colours, the tick shown
        new("colouring", "PlayColoring", 500, """
            [{"at": 2.5, "tap": "Picture0"},
             {"at": 3.3, "tap": "Crayon_yellow"},
             {"at": 3.7, "drag": [-430, 150], "to": [-30, 150], "over": 0.4},
             {"at": 4.3, "drag": [-430, 80], "to": [-30, 80], "over": 0.4},
             {"at": 4.9, "drag": [-430, 10], "to": [-30, 10], "over": 0.4},
             {"at": 5.5, "tap": "Crayon_blue"},
             {"at": 5.9, "drag": [-500, -180], "to": [40, -180], "over": 0.4},
             {"at": 6.5, "drag": [-500, -240], "to": [40, -240], "over": 0.4},
             {"at": 7.1, "tap": "Crayon_red"},
             {"at": 7.5, "drag": [-280, -100], "to": [-180, -100], "over": 0.2}]
            """),
        // the car built from its five pieces, blue poured, the spray gun half way over it
        new("craft", "Handmade", 1150, """
            [{"at": 1.5, "tap": "craftcar"},
             {"at": 4.5, "drag": "piece0", "to": "outline0", "over": 0.5},
             {"at": 5.7, "drag": "piece1", "to": "outline1", "over": 0.5},
             {"at": 6.9, "drag": "piece2", "to": "outline2", "over": 0.5},
             {"at": 8.1, "drag": "piece3", "to": "outline3", "over": 0.5},
             {"at": 9.3, "drag": "piece4", "to": "outline4", "over": 0.5},
             {"at": 13.5, "drag": [700, 40], "to": [-250, -120], "over": 0.6},
             {"at": 18.1, "drag": "_paintGun", "to": [-85, 120], "over": 0.6}]
            """),
        // the paper craft from the workshop's scissors: the crown's first two lines cut, the third being cut
        new("paper", "Handmade", 440, """
            [{"at": 1.5, "tap": "craftPaper"},
             {"at": 3.5, "tap": "level0"},
             {"at": 5.0, "drag": [-452, -248], "to": [192, -248], "over": 0.6},
             {"at": 6.0, "drag": [192, -248], "to": [192, 144], "over": 0.5},
             {"at": 7.0, "drag": [192, 144], "to": [31, 4], "over": 0.6}]
            """),
    };

    public static TheoryData<string> RoomNames()
    {
        var data = new TheoryData<string>();
        foreach (var r in Rooms) data.Add(r.Name);
        return data;
    }

    public const string RemakeVariable = "PEBBLEWOOD_REMAKE_REFERENCES";
    static readonly PictureDiff Diff = new();

    readonly RoomRenders renders;
    readonly ITestOutputHelper output;

    public RoomPictureTests(RoomRenders renders, ITestOutputHelper output) { this.renders = renders; this.output = output; }

    [NeedsXvfbTheory]
    [MemberData(nameof(RoomNames))]
    public void The_room_looks_like_its_reference(string name)
    {
        var run = renders.Get(name);
        Assert.True(run.Error == null, $"{name}: {run.Error}");
        var actual = Picture.Load(run.Screenshot);
        var reference = Path.Combine(RoomRenders.ReferenceFolder, name + ".png");

        if (Environment.GetEnvironmentVariable(RemakeVariable) == "1")
        {
            actual.Save(reference);
            output.WriteLine($"{name}: reference remade at {reference}");
            return;
        }
        Assert.True(File.Exists(reference), $"{name}: there is no reference picture {reference}; make it with tools/refpics/remake.sh");

        var expected = Picture.Load(reference);
        var d = Diff.Measure(expected, actual);
        output.WriteLine($"{name}: {d}");
        if (Diff.Matches(d)) return;

        Directory.CreateDirectory(RoomRenders.FailureFolder);
        actual.Save(Path.Combine(RoomRenders.FailureFolder, name + ".actual.png"));
        Diff.DiffPicture(expected, actual).Save(Path.Combine(RoomRenders.FailureFolder, name + ".diff.png"));
        File.Copy(run.Log, Path.Combine(RoomRenders.FailureFolder, name + ".log"), true);
        Assert.Fail($"{name} does not look like {reference}: {d} (allowed {Diff.AllowedFraction:P2} over a step of {Diff.Tolerance}). " +
                    $"The picture, the difference in red and the run's log are in {RoomRenders.FailureFolder} ({name}.actual.png, {name}.diff.png, {name}.log); " +
                    "if the change is intended, remake the references with tools/refpics/remake.sh");
    }
}

/// <summary>Runs when Xvfb is installed; otherwise the test shows as skipped, saying why.</summary>
public sealed class NeedsXvfbTheoryAttribute : TheoryAttribute
{
    public NeedsXvfbTheoryAttribute()
    {
        if (XvfbDisplay.Program == null)
            Skip = "Xvfb is not installed, so the rooms are not drawn and compared (apt-get install xvfb libgl1 libgl1-mesa-dri libx11-6)";
    }
}

/// <summary>A virtual screen of its own for one run, on the first free display number.</summary>
public sealed class XvfbDisplay : IDisposable
{
    public static string? Program { get; } = FindOnPath("Xvfb");

    readonly Process process;
    public string Name { get; }

    public XvfbDisplay(int width = 1280, int height = 720)
    {
        var psi = new ProcessStartInfo(Program ?? throw new InvalidOperationException("Xvfb is not installed"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // -displayfd: the server picks a free number and writes it once it accepts connections
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it opened");
        }
        Name = ":" + n;
    }

    public void Dispose()
    {
        try
        {
            // asked to end, the server removes its socket and lock file; killed, it would leave them behind
            if (!process.HasExited && (kill(process.Id, SigTerm) != 0 || !process.WaitForExit(5000)))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    const int SigTerm = 15;
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A room's run: its screenshot and log, or what went wrong.</summary>
public sealed record RoomRun(string Screenshot, string Log, string? Error);

/// <summary>
/// Draws every room once for the whole class, all at the same time, each on its own Xvfb screen (so no window ever
/// takes another's focus): the app itself in a process of its own, as a player starts it.
/// </summary>
public sealed class RoomRenders : IDisposable
{
    public static readonly string ReferenceFolder = Path.Combine(RepositoryRoot(), "tests", "Desktop.Tests", "References");
    public static readonly string FailureFolder = Path.Combine(AppContext.BaseDirectory, "room-pictures");
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    readonly string work = Path.Combine(Path.GetTempPath(), "pw-rooms-" + Guid.NewGuid().ToString("N")[..8]);
    readonly Dictionary<string, Task<RoomRun>> runs = new();

    public RoomRenders()
    {
        if (XvfbDisplay.Program == null) return;
        try { Directory.Delete(FailureFolder, true); } catch (DirectoryNotFoundException) { }
        foreach (var room in RoomPictureTests.Rooms)
            runs[room.Name] = Task.Run(() => Render(room));
    }

    public RoomRun Get(string name) => runs[name].GetAwaiter().GetResult();

    RoomRun Render(Room room)
    {
        var dir = Path.Combine(work, room.Name);
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, room.Name + ".png");
        var log = Path.Combine(dir, "game.log");
        try
        {
            using var display = new XvfbDisplay();
            var args = new List<string>
            {
                "--state", room.State, "--seed", "1", "--frames", room.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--fixed-step", "--max-fps", "0", "--mute", "--no-art-cache", // every picture drawn, whatever a user's cache holds
                "--data-dir", Path.Combine(dir, "data"), "--log", log, "--screenshot", shot,
            };
            if (room.Script != null)
            {
                var script = Path.Combine(dir, "script.json");
                File.WriteAllText(script, room.Script);
                args.AddRange(new[] { "--script", script });
            }
            var code = AppWindowRun.Run(args, display.Name, RunLimit);
            if (code == null) return new RoomRun(shot, log, $"the run did not end within {RunLimit.TotalMinutes} minutes{Tail(log)}");
            if (code != 0) return new RoomRun(shot, log, $"the run ended with exit code {code}{Tail(log)}");
            if (!File.Exists(shot)) return new RoomRun(shot, log, $"the run saved no screenshot{Tail(log)}");
            var errors = File.ReadLines(log).Where(l => l.Contains("[error]", StringComparison.Ordinal)).Take(5).ToList();
            if (errors.Count > 0) return new RoomRun(shot, log, "the run logged errors:\n" + string.Join("\n", errors));
            return new RoomRun(shot, log, null);
        }
        catch (Exception e) { return new RoomRun(shot, log, $"the run could not be made: {e.Message}"); }
    }

    static string Tail(string log)
    {
        if (!File.Exists(log)) return "";
        var lines = File.ReadAllLines(log);
        return "; the log ends:\n" + string.Join("\n", lines.Skip(Math.Max(0, lines.Length - 12)));
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pebblewood.slnx"))) return d.FullName;
        throw new InvalidOperationException($"no Pebblewood.slnx above {AppContext.BaseDirectory}");
    }

    public void Dispose()
    {
        foreach (var t in runs.Values) { try { t.Wait(); } catch (AggregateException) { } }
        try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
