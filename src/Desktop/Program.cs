using System.Globalization;
using Emberwake.Desktop;
using Emberwake.Game;
using Emberwake.Game.Content;
using Emberwake.Host;
using Emberwake.Host.Services;
using Emberwake.Host.Storage;
using Raylib_cs;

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
              --help               show this text
            """;

        public static int Run(string[] args)
        {
            var options = Options.Parse(args, out var problem);
            if (problem != null)
            {
                Console.Error.WriteLine($"emberwake: {problem}");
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
                var root = ContentFolder.Find();
                var errors = ContentCheck.Run(root);
                foreach (var e in errors)
                {
                    Console.Error.WriteLine(e.ToString());
                }
                Console.WriteLine(errors.Count == 0 ? $"Content check: {root} has no errors." : $"Content check: {errors.Count} error(s) in {root}.");
                return errors.Count == 0 ? 0 : 1;
            }

            var dataFolder = FilePreferenceStore.DefaultFolder();
            var fileLog = new FileLog(Path.Combine(dataFolder, "emberwake.log"));
            var log = new DebugLog(new StandardErrorLog(), fileLog);

            if (!DisplayAvailable())
            {
                Console.Error.WriteLine("emberwake: no display could be opened (is a graphical session running? DISPLAY and WAYLAND_DISPLAY are unset).");
                return 1;
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(1280, 720, "Emberwake");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("emberwake: no display could be opened.");
                return 1;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            Raylib.SetTargetFPS(60);

            InputScript? script = null;
            if (options.InputScript != null)
            {
                script = InputScript.Load(options.InputScript, out var scriptProblem);
                if (scriptProblem != null)
                {
                    Console.Error.WriteLine($"emberwake: {scriptProblem}");
                    Raylib.CloseWindow();
                    return 2;
                }
            }
            var scripted = new Emberwake.Host.Input.ScriptedInputDevice();
            var input = new CombinedInput(new RaylibInput(), scripted);

            var audio = RaylibAudio.Open(log);
            var unattended = options.Frames != null || script != null;
            var display = new RaylibDisplay(allowFullScreen: !options.Windowed && !unattended);
            var setup = new HostSetup
            {
                Input = input,
                Audio = audio,
                Preferences = new FilePreferenceStore(Path.Combine(dataFolder, "preferences.json"), log),
                Log = log,
                Random = options.Seed is int seed ? new SeededRandom(seed) : unattended ? new SeededRandom(1) : new SeededRandom(),
                Display = display,
                RethrowComponentErrors = false,
            };
            var (host, content) = GameBoot.Start(setup, options.Touch ? "touch" : null, options.Scene);
            if (options.Scene != null && !host.Scenes.Contains(options.Scene))
            {
                Console.Error.WriteLine($"emberwake: --scene: there is no scene '{options.Scene}' (there are: {string.Join(", ", content.Manifest.Scenes.Keys)})");
                Raylib.CloseWindow();
                return 2;
            }
            if (options.Battle != null && !Emberwake.Game.Battle.DeveloperBattle.Begin(host, content, options.Battle, out var battleProblem))
            {
                Console.Error.WriteLine($"emberwake: --battle: {battleProblem}");
                Raylib.CloseWindow();
                return 2;
            }
            var renderer = new RaylibRenderer(host.Assets);

            long frame = 0;
            while (!Raylib.WindowShouldClose() && !display.QuitRequested)
            {
                // Unattended runs use a fixed step so their screenshots come out the same each time.
                float dt = unattended ? 1f / 60f : MathF.Min(Raylib.GetFrameTime(), 0.1f);
                frame++;
                script?.BeforeFrame(frame, scripted);
                host.Frame(dt);
                var list = host.Drawing.Build();
                Raylib.BeginDrawing();
                renderer.Draw(list);
                Raylib.EndDrawing();
                if (script != null)
                {
                    foreach (var shot in script.ShotsAfter(frame))
                    {
                        SaveScreenshot(shot);
                    }
                }
                if (options.Frames is long n && frame >= n)
                {
                    break;
                }
            }
            if (options.Screenshot != null)
            {
                SaveScreenshot(options.Screenshot);
            }
            host.Shutdown();
            // Textures and sounds must go while the window and the device still exist.
            renderer.Dispose();
            (audio as IDisposable)?.Dispose();
            Raylib.CloseWindow();
            fileLog.Dispose();
            return 0;
        }

        private static bool DisplayAvailable() =>
            !OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

        private static void SaveScreenshot(string path)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The back buffer of the last frame is still current after EndDrawing.
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            Console.Error.WriteLine(ok ? $"Screenshot saved to {full}" : $"emberwake: the screenshot could not be saved to {full}");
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
                        if (i + 1 >= args.Length)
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
                        if (i + 1 >= args.Length)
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
