/*
 * Reads damaged level files in bulk and sorts each result into an outcome, ending with a printed
 * tally and an exit code. Main loads the corpus, then writes one damaged file, replays one given
 * file, or starts the workers. Each worker claims a case number, derives the damaged file from
 * seed plus number, and passes it to RunCase, which wraps RunCaseCore with a check that the log
 * still takes lines. The workers share the case counter, the per-worker start times and Stats,
 * while the main thread polls those times to find hung cases.
 */
using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelFuzz;

/// <summary>
/// Feeds damaged level files to the level loader, each into a fresh engine, and runs two physics
/// frames over whatever was built. A crash (an exception out of the loader or a component), a case
/// that runs past the time-out, a failed read without its log line, or a log file that takes no more
/// lines after the case (a character from the file the log could not write) is a fault; the files are kept.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults named here are repeated by hand in the options dictionary in Main, so a change
    /// to one needs the same change in the other.
    /// </summary>
    private const string Help = """
        LevelFuzz: reads damaged level files through the level loader and reports faults.
        Usage: dotnet run -c Release --project tools/LevelFuzz -- [options]
          --count N       damaged files to read (default 100000)
          --seed N        first seed; case i uses seed + i (default 1)
          --workers N     threads, one engine per case (default 4)
          --timeout S     seconds one case may take before it counts as hung (default 10)
          --corpus DIRS   folders of .tmx files to damage, separated by ';'
                          (default content/StreamingAssets;tests/Fixtures/levels)
          --out DIR       where the files of faulty cases are written (default a temp folder)
          --write-case I  only write the damaged file of case I into the --out folder
          --replay FILE   only read FILE as it stands, with its time and allocations
          --help          this text
        Exit code 0 when no case crashed, hung, failed silently or stopped the log file.
        """;

    /// <summary>Files larger than the game's read limit never reach the reader.</summary>
    private const int ReadLimit = 8 * 1024 * 1024;

    public static int Main(string[] args)
    {
        // A null value means the option was not given, which is how --write-case and --replay stay
        // off unless asked for.
        var options = new Dictionary<string, string?>
        {
            ["--count"] = "100000",
            ["--seed"] = "1",
            ["--workers"] = "4",
            ["--timeout"] = "10",
            ["--corpus"] = "content/StreamingAssets;tests/Fixtures/levels",
            ["--out"] = Path.Combine(Path.GetTempPath(), "levelfuzz-faults"),
            ["--write-case"] = null,
            ["--replay"] = null,
        };
        // A number back from Parse ends the run with that exit code; null means go on with the
        // values now in the dictionary.
        if (ToolArgs.Parse("LevelFuzz", args, Help, options) is int exit)
        {
            return exit;
        }
        int count = int.Parse(options["--count"]!, CultureInfo.InvariantCulture);
        int seed = int.Parse(options["--seed"]!, CultureInfo.InvariantCulture);
        // Zero or a negative number becomes one worker, as the arrays below are sized by it and no
        // case would run without a thread.
        int workers = Math.Max(1, int.Parse(options["--workers"]!, CultureInfo.InvariantCulture));
        double timeout = double.Parse(options["--timeout"]!, CultureInfo.InvariantCulture);
        string outDir = options["--out"]!;
        // The paths of all folders are sorted together by ordinal order, because a case picks its
        // file by index. Adding, removing or renaming a corpus file can therefore change which
        // file a given seed damages.
        byte[][] corpus = options["--corpus"]!.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.tmx", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .ToArray();
        if (corpus.Length == 0)
        {
            Console.Error.WriteLine("LevelFuzz: no .tmx files in the corpus folders");
            return 2;
        }
        if (options["--write-case"] is string one)
        {
            // The damaged file of one case, to look at or to keep as a fixture.
            int i = int.Parse(one, CultureInfo.InvariantCulture);
            // The draws must match the worker loop below exactly: the same seed, then the corpus
            // index, then the mutation. With seed 1, case 41 uses Random(42) in both places. A sum
            // past the int range wraps round instead of throwing.
            var random = new Random(unchecked(seed + i));
            Directory.CreateDirectory(outDir);
            string path = Path.Combine(outDir, $"case{i}.tmx");
            File.WriteAllBytes(path, Mutator.Mutate(corpus[random.Next(corpus.Length)], corpus, random));
            Console.WriteLine(path);
            return 0;
        }
        if (options["--replay"] is string replay)
        {
            // One file as it stands, with the time and bytes of its read and of the frames after it.
            string root = Path.Combine(Path.GetTempPath(), "levelfuzz-replay");
            Directory.CreateDirectory(root);
            // The outcome is only printed; a replay returns 0 whatever it was.
            Console.WriteLine(Check(File.ReadAllBytes(replay), root, trace: true));
            return 0;
        }
        // The process id keeps two runs at the same time out of each other's folder. It holds no
        // game content, only the workers' logs.
        string emptyContent = Path.Combine(Path.GetTempPath(), "levelfuzz-content-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(emptyContent);
        string logs = Path.Combine(emptyContent, "logs");

        var stats = new Stats();
        // One slot per worker: the timestamp at which its case began, or 0 between cases. The
        // worker sets its case number before the volatile write here, so the polling thread that
        // sees a new time also sees the number belonging to it.
        var started = new long[workers];
        var current = new int[workers];
        // Starts at -1 because Interlocked.Increment returns the raised value, so the first claim
        // gets case 0.
        int next = -1;
        var clock = Stopwatch.StartNew();
        // Background threads do not keep the process alive, so a worker stuck in a case cannot
        // stop the tool from ending.
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            using var log = new CaseLog(Path.Combine(logs, "worker" + w.ToString(CultureInfo.InvariantCulture) + ".log"));
            while (true)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= count)
                {
                    return;
                }
                var random = new Random(unchecked(seed + i));
                // The damage is done before the clock and the allocation count start, so neither
                // figure includes it.
                byte[] file = Mutator.Mutate(corpus[random.Next(corpus.Length)], corpus, random);
                current[w] = i;
                Volatile.Write(ref started[w], Stopwatch.GetTimestamp());
                // This counter covers the current thread only, which keeps the other workers'
                // allocations out of the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                var outcome = RunCase(file, emptyContent, log, out string detail);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                double ms = Stopwatch.GetElapsedTime(Volatile.Read(ref started[w])).TotalMilliseconds;
                Volatile.Write(ref started[w], 0);
                stats.Add(i, outcome, ms, allocated, file.Length);
                // Damaged, refused and bad-value results are proper answers to a broken file and
                // are not kept. A hang is no outcome here; --write-case with the printed number
                // makes its file again.
                if (outcome is Outcome.Crash or Outcome.Silent or Outcome.LogStopped)
                {
                    Keep(outDir, i, outcome, file, detail);
                }
            }
        })
        { IsBackground = true, Name = "fuzz-" + w.ToString(CultureInfo.InvariantCulture) }).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        // Holds worker indexes, not case numbers. A worker enters once and is not watched again,
        // so the hang count cannot exceed the number of workers.
        var hung = new HashSet<int>();
        long peakHeap = 0;
        // Waits until each thread has ended or is marked hung; a plain Join would block for good
        // on a stuck one.
        while (threads.Any(t => t.IsAlive && !hung.Contains(Array.IndexOf(threads, t))))
        {
            Thread.Sleep(100);
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
            for (int w = 0; w < workers; w++)
            {
                // Read once into a local, so the zero test and the elapsed time use the same value
                // even if the worker finishes in between.
                long at = Volatile.Read(ref started[w]);
                if (at != 0 && !hung.Contains(w) && Stopwatch.GetElapsedTime(at).TotalSeconds > timeout)
                {
                    hung.Add(w);
                    Console.Error.WriteLine($"case {current[w]} hung (over {timeout} s)");
                }
            }
        }

        var p = Process.GetCurrentProcess();
        Console.WriteLine($"cases            {stats.Cases}  ({clock.Elapsed.TotalSeconds:0.0} s, {workers} workers, seeds {seed}..{seed + count - 1})");
        Console.WriteLine($"built            {stats[Outcome.Built]}");
        Console.WriteLine($"damaged          {stats[Outcome.Damaged]}");
        Console.WriteLine($"refused (size)   {stats[Outcome.Refused]}");
        Console.WriteLine($"bad value        {stats[Outcome.BadValue]}");
        Console.WriteLine($"over read limit  {stats[Outcome.OverLimit]}");
        Console.WriteLine($"crashes          {stats[Outcome.Crash]}");
        Console.WriteLine($"silent failures  {stats[Outcome.Silent]}");
        Console.WriteLine($"log stopped      {stats[Outcome.LogStopped]}");
        Console.WriteLine($"hangs            {hung.Count}  (time-out {timeout} s)");
        Console.WriteLine($"slowest case     {stats.SlowestMs:0.0} ms  (case {stats.SlowestCase}, file of {stats.SlowestBytes / 1024.0:0} KB)");
        // The Max keeps a run with no finished case from dividing zero by zero; it prints 0.00.
        Console.WriteLine($"mean case        {stats.TotalMs / Math.Max(1, stats.Cases):0.00} ms");
        Console.WriteLine($"largest file     {stats.LargestFile / 1024.0 / 1024.0:0.0} MB");
        Console.WriteLine($"most allocated   {stats.MostAllocated / 1024.0 / 1024.0:0.0} MB in one case (case {stats.MostAllocatingCase})");
        Console.WriteLine($"peak heap        {peakHeap / 1024.0 / 1024.0:0} MB (sampled), peak working set {p.PeakWorkingSet64 / 1024.0 / 1024.0:0} MB");
        // A log file still open can make the delete fail. A leftover temp folder must not change
        // the result, so that is ignored.
        try
        {
            Directory.Delete(emptyContent, true);
        }
        catch (IOException)
        {
        }
        bool clean = stats[Outcome.Crash] == 0 && stats[Outcome.Silent] == 0 && stats[Outcome.LogStopped] == 0 && hung.Count == 0;
        if (!clean)
        {
            Console.WriteLine($"faulty cases written to {outDir}");
        }
        return clean ? 0 : 1;
    }

    /// <summary>
    /// The values index the counts in Stats, so they must stay contiguous from 0. The names also
    /// appear in the kept files' names and in the text Check returns.
    /// </summary>
    private enum Outcome
    {
        Built,
        Damaged,
        Refused,
        BadValue,
        OverLimit,
        Crash,
        Silent,
        LogStopped,
    }

    /// <summary>
    /// Reads one file as a fuzzed case is read, with a log file of its own; the outcome's name,
    /// and after a colon what went wrong. <paramref name="folder"/> is an empty content folder and
    /// holds the log.
    /// </summary>
    public static string Check(byte[] file, string folder, bool trace = false)
    {
        // The log's name depends only on the folder and the process, so two checks at once in one
        // process need different folders.
        using var log = new CaseLog(Path.Combine(folder, "levelfuzz-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".log"));
        var outcome = RunCase(file, folder, log, out string why, trace);
        return outcome + (why.Length > 0 ? ": " + why : "");
    }

    private static Outcome RunCase(byte[] file, string contentRoot, CaseLog caseLog, out string detail, bool trace = false)
    {
        var outcome = RunCaseCore(file, contentRoot, caseLog.Log, out detail, trace);
        // A line the log file could not take stops it for the rest of a game's run; whatever the
        // case did, the log file must still be written after it.
        if (!caseLog.StillWrites(out string? lost))
        {
            // LogStopped replaces whatever outcome the case had, but the earlier detail stays in
            // front of the new text.
            detail = (detail.Length > 0 ? detail + "; " : "") + lost;
            return Outcome.LogStopped;
        }
        return outcome;
    }

    private static Outcome RunCaseCore(byte[] file, string contentRoot, Log log, out string detail, bool trace)
    {
        detail = "";
        // A file of exactly 8388608 bytes still goes to the loader; one byte more is counted as
        // over the limit.
        if (file.Length > ReadLimit)
        {
            return Outcome.OverLimit;
        }
        try
        {
            var store = new MemoryIntStore();
            // The store selects level 1, and the loop below registers the entries of that same
            // level; the two numbers must agree. With an empty content folder, the tiles have to
            // come from these templates.
            store.SetInt(StoreKeys.CurrentLevel, 1);
            var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, Store = store, Log = log, RandomSeed = 1 });
            for (int i = 0; i < LevelTable.NamedEntries(1); i++)
            {
                engine.Resources.Register(LevelTable.EntryResource(1, i), TileTemplate(i));
            }
            var loader = (LevelLoader)engine.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = TileTemplate(99) });
            var errors = new List<string>();
            void Listen(LogLevel level, string line)
            {
                if (level == LogLevel.Error)
                {
                    errors.Add(line);
                }
            }
            // Listens only while BuildLevel runs, so error lines from the setup or the later
            // frames do not enter the count that decides between a reported and a silent failure.
            engine.Log.LineWritten += Listen;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            bool built = loader.BuildLevel(file);
            engine.Log.LineWritten -= Listen;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            double t1 = sw.Elapsed.TotalMilliseconds;
            // Whatever was built lives through physics steps: trigger contacts, stacked or not.
            engine.Frame(0.02f);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            double t2 = sw.Elapsed.TotalMilliseconds;
            engine.Frame(0.02f);
            if (trace)
            {
                // The shift by 20 turns bytes into whole megabytes, rounded down: 3500000 bytes
                // show as 3 MB.
                Console.WriteLine($"build {t1:0} ms {(a1 - a0) >> 20} MB, objects {engine.Objects.Count}; frame {t2 - t1:0} ms {(a2 - a1) >> 20} MB; frame {sw.Elapsed.TotalMilliseconds - t2:0} ms {(GC.GetAllocatedBytesForCurrentThread() - a2) >> 20} MB");
            }
            // Tested before the build result, so a level that was built but left an engine error
            // during its frames counts as a crash.
            if (engine.LastError != null)
            {
                detail = engine.LastError;
                return Outcome.Crash;
            }
            if (built)
            {
                return Outcome.Built;
            }
            string? line = errors.FirstOrDefault(l => l.StartsWith("Level file ", StringComparison.Ordinal));
            // A failed build must log exactly one error line, and it must begin with "Level file
            // ". No line, a second line or another beginning all count as silent.
            if (errors.Count != 1 || line == null)
            {
                detail = errors.Count + " error lines: " + string.Join(" | ", errors);
                return Outcome.Silent;
            }
            // These phrases must match the wording of the loader's log lines; if that wording
            // changes, its cases fall through to BadValue.
            return line.Contains(" is too large: ", StringComparison.Ordinal) ? Outcome.Refused
                : line.Contains(" is damaged: ", StringComparison.Ordinal) ? Outcome.Damaged
                : Outcome.BadValue;
        }
        catch (Exception e)
        {
            detail = e.ToString();
            return Outcome.Crash;
        }
    }

    /// <summary>Every third entry a coin-like trigger, the rest solid tiles; all with a picture (flips are shown on it).</summary>
    private static Template TileTemplate(int index) => Template.FromCode("T" + index.ToString(CultureInfo.InvariantCulture), o =>
    {
        o.AddComponent<SpriteRenderer>();
        var box = o.AddComponent<BoxCollider2D>();
        // Indexes 0, 3, 6 and so on become triggers on the items layer. The loader's empty tile
        // uses 99, which divides by three, so it is a trigger too.
        if (index % 3 == 0)
        {
            o.Layer = Layers.Items;
            box.IsTrigger = true;
        }
        else
        {
            o.Layer = Layers.Platforms;
        }
    });

    private static void Keep(string outDir, int index, Outcome outcome, byte[] file, string detail)
    {
        Directory.CreateDirectory(outDir);
        // Only the file name is lowered, not the folder, which may be case-sensitive. A silent
        // case 41 becomes case41-silent.tmx with its detail in case41-silent.txt; a later run with
        // the same case and outcome overwrites both.
        string name = Path.Combine(outDir, $"case{index}-{outcome}".ToLowerInvariant());
        File.WriteAllBytes(name + ".tmx", file);
        File.WriteAllText(name + ".txt", detail);
        Console.Error.WriteLine($"case {index}: {outcome}: {detail.Split('\n')[0]}");
    }

    /// <summary>
    /// Totals shared by all workers; Add changes them under one lock, so a record time stays
    /// together with its case number and file size.
    /// </summary>
    private sealed class Stats
    {
        private readonly object _gate = new();
        private readonly int[] _counts = new int[Enum.GetValues<Outcome>().Length];

        public int Cases { get; private set; }

        public double SlowestMs { get; private set; }

        public int SlowestBytes { get; private set; }

        public double TotalMs { get; private set; }

        public long MostAllocated { get; private set; }

        public int LargestFile { get; private set; }

        public int this[Outcome o] => _counts[(int)o];

        public int SlowestCase { get; private set; }

        public int MostAllocatingCase { get; private set; }

        public void Add(int index, Outcome outcome, double ms, long allocated, int bytes)
        {
            lock (_gate)
            {
                Cases++;
                _counts[(int)outcome]++;
                TotalMs += ms;
                // Strictly greater, so of two equal times the one added first keeps the record.
                if (ms > SlowestMs)
                {
                    SlowestMs = ms;
                    SlowestBytes = bytes;
                    SlowestCase = index;
                }
                if (allocated > MostAllocated)
                {
                    MostAllocated = allocated;
                    MostAllocatingCase = index;
                }
                LargestFile = Math.Max(LargestFile, bytes);
            }
        }
    }
}
