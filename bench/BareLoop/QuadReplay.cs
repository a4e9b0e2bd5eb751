/*
 * Turns a text recording into one flat array of drawing steps, checks it, then plays it back in a
 * timed loop. Run does this in order: parse lines into steps and frame start indexes, reject bad
 * recordings before a window opens, load the page pictures, count quads and page switches, draw,
 * and hand the timings to FrameReport. Parsing, checking and counting are finished before the
 * timed loop starts, so that loop only walks the array. The small parsers at the end throw on bad
 * fields, and Run turns those exceptions into a message with the line number.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

/// <summary>
/// Draws the recorded frames of the game again with plain Raylib-cs calls: the same textures
/// (loaded from the PNG pictures written beside the file), the same DrawTexturePro and
/// DrawRectangleRec calls with the same rectangles and tints, the same clears and scissors.
/// Measured frame k draws recorded frame k (cycling when more frames are asked for than were
/// recorded), so with the game's warm-up and frame counts the two draw the same frames.
/// </summary>
internal static class QuadReplay
{
    private enum Op : byte
    {
        Quad,
        Fill,
        Clear,
        Scissor,
        EndScissor,
        Mode2D,
        EndMode2D,
    }

    /// <summary>
    /// One shape serves all step kinds, so the whole recording fits in a single array. Which fields
    /// count depends on Op: a scissor keeps its rectangle in Dest, a clear keeps its colour in
    /// Tint, and a 2D mode keeps its camera offset in Origin. The rest stay at their defaults.
    /// </summary>
    private struct Step
    {
        public Op Op;
        public int Page;
        public Rectangle Source;
        public Rectangle Dest;
        public Vector2 Origin;
        public float Rotation;
        public Color Tint;
    }

    /// <summary>
    /// Returns 0 after a replay and 1 when the recording can't be used. The frame count must be
    /// above zero, because the averages divide by it.
    /// </summary>
    public static int Run(string file, int frames, int warmUp, string? screenshot)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"bare loop: {file} could not be read ({ex.Message})");
            return 1;
        }
        if (lines.Length == 0 || lines[0] != "emberwake-quads 1")
        {
            Console.Error.WriteLine($"bare loop: {file} is not a file of recorded quads");
            return 1;
        }
        int width = 1280, height = 720;
        var pictures = new List<string>();
        // Stays -1 until a shapes line is read. A fill recorded before that line gets page -1 and
        // is refused by the page check after parsing.
        int shapesPage = -1;
        var shapesRect = new Rectangle(0, 0, 1, 1);
        var steps = new List<Step>();
        var frameStarts = new List<int>();
        // Page pictures are looked up beside the recording, whatever the current directory is. The
        // full path is taken first so that a bare file name still yields a folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        for (int n = 1; n < lines.Length; n++)
        {
            var f = lines[n].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0)
            {
                continue;
            }
            try
            {
                switch (f[0])
                {
                    case "window":
                        width = I(f[1]);
                        height = I(f[2]);
                        break;
                    case "page":
                        // Quads name their page by number, and that number later indexes the
                        // textures array, so it has to equal the picture's place in the list.
                        if (I(f[1]) != pictures.Count)
                        {
                            throw new FormatException("pages must come in order");
                        }
                        pictures.Add(Path.Combine(folder, f[2]));
                        break;
                    case "shapes":
                        shapesPage = I(f[1]);
                        shapesRect = Rect(f, 2);
                        break;
                    case "frame":
                        // Stores the index of the frame's first step. Frames of 3 and 2 steps give
                        // starts 0 and 3.
                        frameStarts.Add(steps.Count);
                        break;
                    case "clear":
                        steps.Add(new Step { Op = Op.Clear, Tint = Tint(f, 1) });
                        break;
                    case "scissor":
                        steps.Add(new Step { Op = Op.Scissor, Dest = new Rectangle(I(f[1]), I(f[2]), I(f[3]), I(f[4])) });
                        break;
                    case "endscissor":
                        steps.Add(new Step { Op = Op.EndScissor });
                        break;
                    case "mode2d":
                        steps.Add(new Step { Op = Op.Mode2D, Origin = new Vector2(F(f[1]), F(f[2])) });
                        break;
                    case "endmode2d":
                        steps.Add(new Step { Op = Op.EndMode2D });
                        break;
                    case "fill":
                        steps.Add(new Step { Op = Op.Fill, Page = shapesPage, Dest = Rect(f, 1), Tint = Tint(f, 5) });
                        break;
                    case "quad":
                        // A quad line has 17 fields: the word, the page, four for the source, four
                        // for the destination, two for the origin, the rotation, then four tint
                        // bytes.
                        steps.Add(new Step
                        {
                            Op = Op.Quad,
                            Page = I(f[1]),
                            Source = Rect(f, 2),
                            Dest = Rect(f, 6),
                            Origin = new Vector2(F(f[10]), F(f[11])),
                            Rotation = F(f[12]),
                            Tint = Tint(f, 13),
                        });
                        break;
                    default:
                        throw new FormatException($"unknown step '{f[0]}'");
                }
            }
            catch (Exception ex) when (ex is FormatException or IndexOutOfRangeException or OverflowException)
            {
                Console.Error.WriteLine($"bare loop: {file}, line {n + 1}: {ex.Message}");
                return 1;
            }
        }
        // Checked once here, after every page line has been read, so the draw loop can index
        // textures directly.
        foreach (var s in steps)
        {
            if (s.Op is Op.Quad or Op.Fill && (s.Page < 0 || s.Page >= pictures.Count))
            {
                Console.Error.WriteLine($"bare loop: {file} draws from a page it does not list");
                return 1;
            }
        }
        if (frameStarts.Count == 0)
        {
            Console.Error.WriteLine($"bare loop: {file} holds no frames");
            return 1;
        }
        if (frameStarts[0] != 0)
        {
            Console.Error.WriteLine($"bare loop: {file} draws before its first frame line");
            return 1;
        }
        // A closing entry, so frame k always spans starts[k] to starts[k + 1], the last one
        // included. Starts 0 and 3 with 5 steps become 0, 3, 5.
        frameStarts.Add(steps.Count);
        var missing = pictures.Find(p => !File.Exists(p));
        if (missing != null)
        {
            Console.Error.WriteLine($"bare loop: the page picture {missing} is missing");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Emberwake bare loop");
        // Zero removes the frame rate cap, so the times show the work and not a wait.
        Raylib.SetTargetFPS(0);
        var textures = new Texture2D[pictures.Count];
        for (int i = 0; i < textures.Length; i++)
        {
            textures[i] = Raylib.LoadTexture(pictures[i]);
            Raylib.SetTextureFilter(textures[i], TextureFilter.Point);
        }
        if (shapesPage >= 0)
        {
            // Raylib then draws filled rectangles from this part of a page, so fills and quads on
            // the same page can share a batch.
            Raylib.SetShapesTexture(textures[shapesPage], shapesRect);
        }
        var plan = steps.ToArray();
        var starts = frameStarts.ToArray();
        int recorded = starts.Length - 1;
        long quads = 0, switches = 0;
        for (int k = 0; k < recorded; k++)
        {
            // Reset per frame, so a frame's first page counts as a switch. Pages 0, 0, 1, 0 give 3
            // switches.
            int bound = -1;
            foreach (var s in plan.AsSpan(starts[k], starts[k + 1] - starts[k]))
            {
                if (s.Op is Op.Quad or Op.Fill)
                {
                    quads++;
                    if (s.Page != bound)
                    {
                        switches++;
                        bound = s.Page;
                    }
                }
            }
        }

        // One more stamp than frames, because a frame time is the gap between two neighbours. With
        // 180 warm-up and 600 measured frames, frame 180 fills stamps[0] and frame 780 fills
        // stamps[600].
        var stamps = new long[frames + 1];
        long allocatedAtStart = 0;
        double firstFrameSeconds = 0;
        for (int frame = 1; frame <= warmUp + frames && !Raylib.WindowShouldClose(); frame++)
        {
            // Warm-up frames go round the recording too; measured frame k is recorded frame k.
            int k = (frame <= warmUp ? frame - 1 : frame - warmUp - 1) % recorded;
            Raylib.BeginDrawing();
            foreach (ref readonly var s in plan.AsSpan(starts[k], starts[k + 1] - starts[k]))
            {
                switch (s.Op)
                {
                    case Op.Quad:
                        Raylib.DrawTexturePro(textures[s.Page], s.Source, s.Dest, s.Origin, s.Rotation, s.Tint);
                        break;
                    case Op.Fill:
                        Raylib.DrawRectangleRec(s.Dest, s.Tint);
                        break;
                    case Op.Clear:
                        Raylib.ClearBackground(s.Tint);
                        break;
                    case Op.Scissor:
                        Raylib.BeginScissorMode((int)s.Dest.X, (int)s.Dest.Y, (int)s.Dest.Width, (int)s.Dest.Height);
                        break;
                    case Op.EndScissor:
                        Raylib.EndScissorMode();
                        break;
                    case Op.Mode2D:
                        // Zero target, no rotation and a zoom of 1 leave a plain shift by the
                        // recorded offset.
                        Raylib.BeginMode2D(new Camera2D(s.Origin, Vector2.Zero, 0, 1));
                        break;
                    case Op.EndMode2D:
                        Raylib.EndMode2D();
                        break;
                }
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
        // Read before the screenshot and the report strings, so their allocations stay out of the
        // figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        if (screenshot != null)
        {
            // The last frame is still in the back buffer, as with the game's --screenshot.
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        // Textures belong to the window's graphics context, so they are released before it closes.
        foreach (var t in textures)
        {
            Raylib.UnloadTexture(t);
        }
        Raylib.CloseWindow();

        var inv = CultureInfo.InvariantCulture;
        // The quad count is a whole-number average over the recording, while switches keep a
        // decimal: 250 of each in 100 frames print as 2 and 2.5.
        FrameReport.Print(
            string.Create(inv, $"bare loop: {recorded} recorded frames of {Path.GetFileName(file)}, {warmUp} warm-up frames, {frames} measured frames"),
            stamps,
            quads / recorded,
            string.Create(inv, $"per frame: quads={quads / recorded} texture_switches={switches / (double)recorded:F1} atlas_pages={textures.Length} allocated_bytes={allocated / (double)frames:F1}"),
            firstFrameSeconds);
        return 0;
    }

    private static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Invariant culture keeps the dot as decimal separator on every machine.
    /// </summary>
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Rectangle Rect(string[] f, int at) => new(F(f[at]), F(f[at + 1]), F(f[at + 2]), F(f[at + 3]));

    private static Color Tint(string[] f, int at) =>
        new(byte.Parse(f[at], CultureInfo.InvariantCulture), byte.Parse(f[at + 1], CultureInfo.InvariantCulture),
            byte.Parse(f[at + 2], CultureInfo.InvariantCulture), byte.Parse(f[at + 3], CultureInfo.InvariantCulture));
}
