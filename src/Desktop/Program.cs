using System.Globalization;
using Emberwake.Desktop;
using Emberwake.Game;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Audio;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;
using Raylib_cs;

ProcessTuning.Start();
return DesktopProgram.Run(args);

namespace Emberwake.Desktop
{
    internal static class DesktopProgram
    {
        private const string Usage = """
            Usage: dotnet run --project src/Desktop -- [options]
              --frames N           run N frames, then exit
              --screenshot FILE    save the last frame as a PNG picture
              --windowed           never switch to full screen
              --touch              play with the on-screen touch controls
              --input-script FILE  press keys and take screenshots at given frames (see InputScript.cs)
              --check-content      check every content file, list the errors, exit
              --battle GROUP       start a battle with a named group (content/data/battle_groups.yaml)
              --scene NAME         start in the named scene instead of the first one
              --seed N             seed the random numbers (unattended runs use 1)
              --hot-reload         reload the current area when a map or data file is saved
              --bench-sprites N    measure frames of N moving sprites (see bench/README.md)
              --bench-scene NAME   measure frames of a scene, with --frames F and --warmup W
              --record-quads FILE  with a bench option: write the first measured frame's quads to FILE
              --phases             with a bench option: time the parts of each frame as well
              --help               show this text
            """;

        public static int Run(string[] args)
        {
            var bench = BenchMode.Extract(ref args, out var benchProblem);
            if (benchProblem != null)
            {
                return Fail(benchProblem, 2);
            }
            var options = Options.Parse(args, out var problem);
            if (problem != null)
            {
                Fail(problem, 2);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            if (options.Help)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            if (options.CheckContent)
            {
                return CheckContent();
            }
            // Found out before a window opens, so a bad path costs nothing and says so in one line.
            if (OutputFiles.Problem(options) is { } fileProblem)
            {
                return Fail(fileProblem, 2);
            }
            if (!DisplayAvailable())
            {
                return Fail("no display could be opened (is a graphical session running? DISPLAY and WAYLAND_DISPLAY are unset).", 1);
            }
            var run = new DesktopRun(options, bench);
            try
            {
                return run.Start() ?? run.Play();
            }
            finally
            {
                run.Close();
            }
        }

        internal static int Fail(string problem, int code)
        {
            Console.Error.WriteLine($"emberwake: {problem}");
            return code;
        }

        private static int CheckContent()
        {
            var root = ContentFolder.Find();
            var errors = ContentCheck.Run(root);
            foreach (var e in errors)
            {
                Console.Error.WriteLine(e.ToString());
            }
            Console.WriteLine(errors.Count == 0 ? $"Content check: {root} has no errors." : $"Content check: {errors.Count} error(s) in {root}.");
            return errors.Count == 0 ? 0 : 1;
        }

        private static bool DisplayAvailable() =>
            !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// One run of the game in a window, in the order things are made: the input script; then the
    /// window, the audio device and the renderer on this thread while others open the log and
    /// the stores and make the host with the game; then the frames. <see cref="Close"/> takes down whatever was made, in
    /// the reverse order, however the run ended.
    /// </summary>
    internal sealed class DesktopRun(Options options, BenchMode? bench)
    {
        private readonly string dataFolder = FilePreferenceStore.DefaultFolder();
        private readonly string contentRoot = ContentFolder.Find();
        private readonly LateAudio lateAudio = new();
        private FileLog? fileLog;
        private DebugLog log = new();
        private bool windowOpen;
        private InputScript? script;
        private Emberwake.Host.Input.ScriptedInputDevice? scripted;
        private IAudioBackend? audio;
        private RaylibDisplay? display;
        private readonly List<FilePreferenceStore> stores = [];
        private Task<(GameHost Host, string? Problem)>? making;
        private GameHost? host;
        private RaylibRenderer? renderer;
        private bool unattended;
        private bool shotFailed;
        private int scenesCollected;
        private bool trimAfterDraw;

        /// <summary>Everything up to the first frame; an exit code when the run cannot go on.</summary>
        public int? Start()
        {
            // Opening the window keeps this thread waiting a good while: the content is read and
            // the game made meanwhile on other threads. Only Raylib's calls must stay here.
            ContentWarmUp.Start(contentRoot, options.Scene);
            if (LoadScript() is { } scriptProblem)
            {
                return DesktopProgram.Fail(scriptProblem, 2);
            }
            unattended = options.Frames != null || options.InputScript != null;
            display = new RaylibDisplay(allowFullScreen: !options.Windowed && !unattended);
            scripted = new Emberwake.Host.Input.ScriptedInputDevice();
            var logging = Task.Run(OpenLog);
            making = logging.ContinueWith(opened =>
            {
                opened.GetAwaiter().GetResult();
                return MakeGame();
            }, TaskScheduler.Default);
            if (!OpenWindow())
            {
                return DesktopProgram.Fail("no display could be opened.", 1);
            }
            logging.GetAwaiter().GetResult();
            audio = RaylibAudio.Open(log);
            renderer = new RaylibRenderer(log);
            // Whatever the other thread threw comes out here, as if it had been thrown on this one.
            var (made, gameProblem) = making.GetAwaiter().GetResult();
            host = made;
            lateAudio.Device = audio;
            display.WindowOpened();
            if (gameProblem != null)
            {
                return DesktopProgram.Fail(gameProblem, 2);
            }
            bench?.Prepare(host);
            renderer.Attach(host.Assets);
            return null;
        }

        private void OpenLog()
        {
            fileLog = new FileLog(Path.Combine(dataFolder, "emberwake.log"));
            log = new DebugLog(new StandardErrorLog(), fileLog);
        }

        private bool OpenWindow()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(bench != null ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(1280, 720, "Emberwake");
            windowOpen = Raylib.IsWindowReady();
            if (!windowOpen)
            {
                return false;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetTargetFPS(bench != null ? 0 : 60);
            return true;
        }

        private string? LoadScript()
        {
            if (options.InputScript == null)
            {
                return null;
            }
            script = InputScript.Load(options.InputScript, out var problem);
            return problem;
        }

        /// <summary>The host with the game, its first scene read; runs while the window opens, so
        /// it calls nothing of Raylib: the display keeps its settings until the window is open, and
        /// the audio device is handed in afterwards.</summary>
        private (GameHost Host, string? Problem) MakeGame()
        {
            // The save game's file is read meanwhile; the game asks for it only in its first frame.
            var saveGame = Task.Run(() => Store("preferences.json"));
            BootResult started;
            try
            {
                var setup = new HostSetup
                {
                    Input = new CombinedInput(new RaylibInput(), scripted!),
                    Audio = lateAudio,
                    Preferences = new PendingStore(saveGame),
                    SettingsStore = Store("settings.json"),
                    ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
                    ContentRoot = contentRoot,
                    Log = log,
                    Random = options.Seed is int seed ? new SeededRandom(seed) : unattended ? new SeededRandom(1) : new SeededRandom(),
                    Display = display!,
                    RethrowComponentErrors = false,
                };
                started = GameBoot.Boot(setup, new BootOptions(options.Touch ? "touch" : null, options.Scene, options.Battle, options.HotReload));
                // The first frame only builds the first scene's templates: they are compiled here.
                started.Content.CompileAhead(started.Host.PendingScene);
            }
            finally
            {
                // Never left running, so the run closes every store it opened.
                ((IAsyncResult)saveGame).AsyncWaitHandle.WaitOne();
            }
            // A store that could not be opened at all stops the run, as it did before.
            saveGame.GetAwaiter().GetResult();
            var problem = started.SceneProblem != null ? "--scene: " + started.SceneProblem
                : started.BattleProblem != null ? "--battle: " + started.BattleProblem
                : null;
            return (started.Host, problem);
        }

        private FilePreferenceStore Store(string name)
        {
            var store = new FilePreferenceStore(Path.Combine(dataFolder, name), log);
            lock (stores)
            {
                stores.Add(store);
            }
            return store;
        }

        /// <summary>The frames, then the last screenshot; 1 when a screenshot could not be saved.</summary>
        public int Play()
        {
            long frame = 0;
            while (!display!.QuitRequested)
            {
                display.PollClose();
                frame++;
                Frame(frame);
                if (options.Frames is long n && frame >= n)
                {
                    break;
                }
            }
            if (options.Screenshot != null)
            {
                Screenshot(options.Screenshot);
            }
            bench?.Report();
            return shotFailed ? 1 : 0;
        }

        private void Frame(long frame)
        {
            // Unattended runs use a fixed step so their screenshots come out the same each time.
            float dt = unattended ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);
            var phases = bench?.Phases;
            script?.BeforeFrame(frame, scripted!);
            host!.Frame(dt);
            phases?.End(FramePhases.Update);
            CollectAfterLoad();
            var list = host.Drawing.Build();
            phases?.End(FramePhases.DrawList);
            Raylib.BeginDrawing();
            renderer!.Draw(list);
            phases?.End(FramePhases.Render);
            Raylib.EndDrawing();
            display!.AfterFrame(log);
            ProcessTuning.FrameDrawn(renderer.LastQuads);
            if (trimAfterDraw)
            {
                // The new scene's first frame loaded its pictures; their loading copies are free now.
                trimAfterDraw = false;
                ProcessTuning.ReturnFreedMemory();
            }
            bench?.FrameShown(frame, renderer);
            phases?.End(FramePhases.Present);
            if (script != null)
            {
                foreach (var shot in script.ShotsAfter(frame))
                {
                    Screenshot(shot);
                }
            }
        }

        /// <summary>
        /// Once a newly loaded scene is built, before its first frame is drawn, the parsed content
        /// files are let go and the garbage of loading (and the scene left behind) is collected
        /// and the memory handed back: drawing the first frame loads the scene's pictures, and on
        /// top of the load's garbage that is the highest the process ever gets. The pause (about
        /// 10 ms) is part of the load's own.
        /// </summary>
        private void CollectAfterLoad()
        {
            if (host!.ScenesLoaded == scenesCollected)
            {
                return;
            }
            scenesCollected = host.ScenesLoaded;
            GameContent.ForgetParsedFiles();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            ProcessTuning.ReturnFreedMemory();
            trimAfterDraw = true;
        }

        private void Screenshot(string path)
        {
            var full = Path.GetFullPath(path);
            bool ok = RaylibDisplay.SaveScreen(full, out _);
            shotFailed |= !ok;
            Console.Error.WriteLine(ok ? $"Screenshot saved to {full}" : $"emberwake: the screenshot could not be saved to {full}");
        }

        /// <summary>Textures and sounds go while the window and the device still exist; the stores
        /// and the log last, so the shutdown can still write and report.</summary>
        public void Close()
        {
            // When the window could not open, the game may still be being made; it is let finish
            // (what it threw was not this run's first problem), then its stores are closed too.
            ((IAsyncResult?)making)?.AsyncWaitHandle.WaitOne();
            host?.Shutdown();
            renderer?.Dispose();
            (audio as IDisposable)?.Dispose();
            if (windowOpen)
            {
                Raylib.CloseWindow();
            }
            stores.ForEach(s => s.Dispose());
            fileLog?.Dispose();
        }
    }

    /// <summary>The files the command line names: each is checked before anything starts.</summary>
    internal static class OutputFiles
    {
        public static string? Problem(Options options)
        {
            if (options.InputScript is { } scriptPath)
            {
                if (Directory.Exists(scriptPath))
                {
                    return $"--input-script: {scriptPath} is a folder, not a file";
                }
                if (!File.Exists(scriptPath))
                {
                    return $"--input-script: there is no file {scriptPath}";
                }
            }
            return options.Screenshot is { } shot ? ScreenshotProblem(shot) : null;
        }

        private static string? ScreenshotProblem(string path)
        {
            string full;
            try
            {
                full = Path.GetFullPath(path);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return $"--screenshot: {path} is not a usable file name ({ex.Message})";
            }
            if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
            {
                return $"--screenshot: {path} is a folder, not a file";
            }
            var folder = Path.GetDirectoryName(full)!;
            var probe = Path.Combine(folder, ".emberwake-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".probe");
            try
            {
                Directory.CreateDirectory(folder);
                using (File.Create(probe, 1, FileOptions.DeleteOnClose))
                {
                }
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"--screenshot: nothing can be written to {folder} ({ex.Message})";
            }
        }
    }

    internal sealed class Options
    {
        public long? Frames { get; private set; }

        public string? Screenshot { get; private set; }

        public bool Windowed { get; private set; }

        public bool Touch { get; private set; }

        public bool CheckContent { get; private set; }

        public string? InputScript { get; private set; }

        public string? Scene { get; private set; }

        public int? Seed { get; private set; }

        public string? Battle { get; private set; }

        public bool Help { get; private set; }

        public bool HotReload { get; private set; }

        public static Options Parse(string[] args, out string? problem)
        {
            var o = new Options();
            problem = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--frames":
                        if (i + 1 >= args.Length || !long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
                        {
                            problem = "--frames needs a positive whole number";
                            return o;
                        }
                        o.Frames = n;
                        break;
                    case "--screenshot":
                        if (i + 1 >= args.Length || args[i + 1].Trim().Length == 0)
                        {
                            problem = "--screenshot needs a file name";
                            return o;
                        }
                        o.Screenshot = args[++i];
                        break;
                    case "--scene":
                        if (i + 1 >= args.Length)
                        {
                            problem = "--scene needs the name of a scene";
                            return o;
                        }
                        o.Scene = args[++i];
                        break;
                    case "--seed":
                        if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seedValue))
                        {
                            problem = "--seed needs a whole number";
                            return o;
                        }
                        o.Seed = seedValue;
                        break;
                    case "--input-script":
                        if (i + 1 >= args.Length || args[i + 1].Trim().Length == 0)
                        {
                            problem = "--input-script needs a file name";
                            return o;
                        }
                        o.InputScript = args[++i];
                        break;
                    case "--battle":
                        if (i + 1 >= args.Length)
                        {
                            problem = "--battle needs the name of a battle group";
                            return o;
                        }
                        o.Battle = args[++i];
                        break;
                    case "--windowed":
                        o.Windowed = true;
                        break;
                    case "--touch":
                        o.Touch = true;
                        break;
                    case "--check-content":
                        o.CheckContent = true;
                        break;
                    case "--hot-reload":
                        o.HotReload = true;
                        break;
                    case "--help" or "-h":
                        o.Help = true;
                        break;
                    default:
                        problem = $"unknown option '{args[i]}'";
                        return o;
                }
            }
            return o;
        }
    }
}
