using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>
/// Pictures packed into shared pages as they are first needed, so that a frame binds a handful of
/// textures instead of one per picture: the batcher starts a new draw at every texture change.
/// Each page is filled bottom-left first along a skyline; a picture too large for a page keeps a
/// texture of its own. Pages are 384 rows tall unless a picture needs more: under a software
/// renderer a texture lives in the process's memory, and a scene of the game fills at most about
/// 260 rows, a battle over one about 310.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>The height of a page, unless a picture taller than that opens it.</summary>
    public const int ShortPage = PageSize * 3 / 8;

    // A transparent gap between pictures, so rounding at a picture's edge never reaches a neighbour.
    private const int Gap = 2;

    private readonly List<Page> pages = [];
    private readonly List<Texture2D> ownTextures = [];

    /// <summary>Where a picture ended up: its texture and its top-left corner there.</summary>
    public readonly record struct Placement(Texture2D Texture, int X, int Y, int Width, int Height);

    public int PageCount => pages.Count;

    /// <summary>Copies the picture into a page (or its own texture). The image stays the caller's to unload; it may have been converted to 8-bit RGBA.</summary>
    public Placement Add(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }
        int w = image.Width, h = image.Height;
        if (w + Gap > PageSize || h + Gap > PageSize)
        {
            var own = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(own, TextureFilter.Point);
            ownTextures.Add(own);
            return new Placement(own, 0, 0, w, h);
        }
        foreach (var page in pages)
        {
            if (page.TryFit(w + Gap, h + Gap, out int x, out int y))
            {
                return Upload(page, image, x, y);
            }
        }
        var fresh = new Page(h + Gap > ShortPage ? PageSize : ShortPage);
        pages.Add(fresh);
        fresh.TryFit(w + Gap, h + Gap, out int fx, out int fy);
        return Upload(fresh, image, fx, fy);
    }

    private static unsafe Placement Upload(Page page, Image image, int x, int y)
    {
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, image.Width, image.Height), image.Data);
        return new Placement(page.Texture, x, y, image.Width, image.Height);
    }

    public void Dispose()
    {
        foreach (var p in pages)
        {
            Raylib.UnloadTexture(p.Texture);
        }
        foreach (var t in ownTextures)
        {
            Raylib.UnloadTexture(t);
        }
        pages.Clear();
        ownTextures.Clear();
    }

    private sealed class Page
    {
        // The skyline: runs of columns (X, Width) whose free space starts at row Y.
        private readonly List<(int X, int Y, int Width)> skyline = [(0, 0, PageSize)];
        private readonly int height;

        public Page(int height)
        {
            this.height = height;
            var blank = Raylib.GenImageColor(PageSize, height, Color.Blank);
            Texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        }

        public Texture2D Texture { get; }

        public bool TryFit(int w, int h, out int x, out int y)
        {
            int best = -1, bestY = int.MaxValue, bestX = 0;
            for (int i = 0; i < skyline.Count; i++)
            {
                int top = TopOver(i, w);
                if (top >= 0 && top + h <= height && top < bestY)
                {
                    best = i;
                    bestY = top;
                    bestX = skyline[i].X;
                }
            }
            x = bestX;
            y = bestY;
            if (best < 0)
            {
                return false;
            }
            Raise(best, x, y + h, w);
            return true;
        }

        /// <summary>The lowest free row for a picture w wide starting at run i; −1 when it runs off the page.</summary>
        private int TopOver(int i, int w)
        {
            int x = skyline[i].X;
            if (x + w > PageSize)
            {
                return -1;
            }
            int end = x + w, top = 0;
            for (int j = i; j < skyline.Count && skyline[j].X < end; j++)
            {
                top = Math.Max(top, skyline[j].Y);
            }
            return top;
        }

        private void Raise(int i, int x, int newY, int w)
        {
            int end = x + w;
            // Runs wholly under the picture go; a run that sticks out on the right keeps its rest.
            int j = i;
            while (j < skyline.Count && skyline[j].X + skyline[j].Width <= end)
            {
                j++;
            }
            if (j < skyline.Count && skyline[j].X < end)
            {
                var r = skyline[j];
                skyline[j] = (end, r.Y, r.X + r.Width - end);
            }
            skyline.RemoveRange(i, j - i);
            skyline.Insert(i, (x, newY, w));
            // Neighbouring runs at the same height become one.
            for (int k = skyline.Count - 1; k > 0; k--)
            {
                if (skyline[k - 1].Y == skyline[k].Y)
                {
                    skyline[k - 1] = (skyline[k - 1].X, skyline[k - 1].Y, skyline[k - 1].Width + skyline[k].Width);
                    skyline.RemoveAt(k);
                }
            }
        }
    }
}
