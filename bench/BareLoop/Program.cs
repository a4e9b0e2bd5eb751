using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The yardstick for the game's bench mode: N moving 16-pixel sprites of one picture, drawn with
// Raylib-cs directly and nothing else. Same window, same picture, same warm-up and the same report
// as `Emberwake --bench-sprites N`, so the two can be run one after the other and compared.
// With --quads FILE it instead draws, every frame, the very quads one frame of the game sent to
// Raylib (written by `Emberwake --bench-scene NAME --record-quads FILE`).
//   dotnet run -c Release --project bench/BareLoop -- --sprites N [--frames F] [--warmup W]
//   dotnet run -c Release --project bench/BareLoop -- --quads FILE [--frames F] [--warmup W] [--screenshot PNG]
int sprites = 1000, frames = 600, warmUp = 180;
string? quadsFile = null, screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    bool ok = i + 1 < args.Length;
    int value = 0;
    bool number = ok && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    switch (args[i])
    {
        case "--sprites" when number && value > 0:
            sprites = value;
            break;
        case "--frames" when number && value > 0:
            frames = value;
            break;
        case "--warmup" when number:
            warmUp = value;
            break;
        case "--quads" when ok:
            quadsFile = args[i + 1];
            break;
        case "--screenshot" when ok:
            screenshot = args[i + 1];
            break;
        default:
            Console.Error.WriteLine("Usage: BareLoop [--sprites N | --quads FILE] [--frames F] [--warmup W] [--screenshot PNG]");
            return 2;
    }
    i++;
}

if (quadsFile != null)
{
    return QuadReplay.Run(quadsFile, frames, warmUp, screenshot);
}

var picture = FindPicture("art/items/potion.png");
if (picture == null)
{
    Console.Error.WriteLine("bare loop: content/art/items/potion.png was not found above this folder");
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Emberwake bare loop");
Raylib.SetTargetFPS(0);
var texture = Raylib.LoadTexture(picture);
Raylib.SetTextureFilter(texture, TextureFilter.Point);

float width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
var position = new Vector2[sprites];
var velocity = new Vector2[sprites];
var random = new Random(20240611);
for (int i = 0; i < sprites; i++)
{
    position[i] = new Vector2((float)random.NextDouble() * width, (float)random.NextDouble() * height);
    velocity[i] = new Vector2(Speed(random), Speed(random));
}

var source = new Rectangle(0, 0, 16, 16);
var stamps = new long[frames + 1];
long allocatedAtStart = 0;
double firstFrameSeconds = 0;
const float dt = 1f / 60f;
for (int frame = 1; frame <= warmUp + frames && !Raylib.WindowShouldClose(); frame++)
{
    for (int i = 0; i < sprites; i++)
    {
        var p = position[i] + (velocity[i] * dt);
        if (p.X < 0 || p.X > width)
        {
            velocity[i].X = -velocity[i].X;
        }
        if (p.Y < 0 || p.Y > height)
        {
            velocity[i].Y = -velocity[i].Y;
        }
        position[i] = p;
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    for (int i = 0; i < sprites; i++)
    {
        var dest = new Rectangle(MathF.Round(position[i].X - 8), MathF.Round(position[i].Y - 8), 16, 16);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Color.White);
    }
    Raylib.EndDrawing();
    if (frame == 1)
    {
        firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }
    int measured = frame - warmUp;
    if (measured == 0)
    {
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }
    if (measured >= 0)
    {
        stamps[measured] = Stopwatch.GetTimestamp();
    }
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();

var inv = CultureInfo.InvariantCulture;
FrameReport.Print(
    string.Create(inv, $"bare loop: {sprites} sprites, {warmUp} warm-up frames, {frames} measured frames"),
    stamps,
    sprites,
    string.Create(inv, $"per frame: quads={sprites} texture_switches=1.0 allocated_bytes={allocated / (double)frames:F1}"),
    firstFrameSeconds);
return 0;

static float Speed(Random random) => (((float)random.NextDouble() * 8f) - 4f) * 16f;

static string? FindPicture(string relative)
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var path = Path.Combine(dir.FullName, "content", relative);
        if (File.Exists(path))
        {
            return path;
        }
    }
    var here = Path.Combine(Directory.GetCurrentDirectory(), "content", relative);
    return File.Exists(here) ? here : null;
}
