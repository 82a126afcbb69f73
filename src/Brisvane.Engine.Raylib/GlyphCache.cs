using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// Glyphs rasterised at the whole pixel sizes text is drawn at, packed in shelves on one grey-and-alpha
/// texture page. A glyph is rasterised the first time a line needs it at a size. When the page is full it
/// is started over (what the frame has batched so far is drawn first): the first time on a page twice as
/// large, up to <see cref="MaxSide"/>. Needs an open window; main thread only.
/// </summary>
internal sealed unsafe class GlyphCache : IDisposable
{
    public const int StartSide = 512;
    public const int MaxSide = 2048;

    /// <summary>The smallest size rasterised; smaller text (too small to read anyway) is drawn from it, scaled.</summary>
    public const int MinPixels = 4;

    /// <summary>The largest size rasterised; larger text is drawn from it, scaled, so a line of it still fits a page.</summary>
    public const int MaxPixels = 360;

    /// <summary>Transparent pixels around each glyph on the page, so bilinear sampling never picks up a neighbour.</summary>
    public const int Padding = 2;

    private readonly byte[] primary;
    private readonly byte[] symbols;
    private readonly IReadOnlySet<int> fromSymbols;
    private readonly Dictionary<(int Codepoint, int Pixels), Entry> entries = [];
    private readonly List<int> missingPrimary = [];
    private readonly List<int> missingSymbols = [];
    private readonly List<int> missingCjk = [];
    private Texture2D page;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public GlyphCache(byte[] primary, byte[] symbols, IReadOnlySet<int> fromSymbols)
    {
        this.primary = primary;
        this.symbols = symbols;
        this.fromSymbols = fromSymbols;
    }

    /// <summary>Side of the page in pixels; 0 until the first glyph.</summary>
    public int Side { get; private set; }

    public uint TextureId => page.Id;

    public long TextureBytes => (long)Side * Side * 2;

    /// <summary>Glyphs held now.</summary>
    public int Count => entries.Count;

    /// <summary>Glyphs rasterised so far.</summary>
    public int Rasterised { get; private set; }

    /// <summary>Times the page was started over.</summary>
    public int Restarts { get; private set; }

    /// <summary>Makes every glyph of <paramref name="line"/> at <paramref name="pixels"/> ready; false when the line cannot fit a page.</summary>
    public bool Prepare(ReadOnlySpan<char> line, int pixels, GameFont font)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (TryPrepare(line, pixels, font))
            {
                return true;
            }

            // Full: draw what is batched from the page, then start over on a fresh (or larger) page.
            Rlgl.DrawRenderBatchActive();
            Restart(Side < MaxSide ? Math.Max(StartSide, Side * 2) : MaxSide);
        }

        return false;
    }

    /// <summary>The pixel sizes the glyph of <paramref name="codepoint"/> is on the page at, smallest first.</summary>
    public IReadOnlyList<int> SizesOf(int codepoint) =>
        [.. entries.Keys.Where(k => k.Codepoint == codepoint).Select(static k => k.Pixels).Order()];

    /// <summary>Drops the glyphs of the code points <paramref name="which"/> picks (a face that changed); their page space is reused at the next start over.</summary>
    public void Forget(Func<int, bool> which)
    {
        foreach (var key in entries.Keys.Where(k => which(k.Codepoint)).ToList())
        {
            entries.Remove(key);
        }
    }

    public Entry Get(int codepoint, int pixels) => entries.TryGetValue((codepoint, pixels), out var e) ? e : default;

    public void Dispose()
    {
        if (page.Id != 0)
        {
            Raylib.UnloadTexture(page);
            page = default;
        }
    }

    private bool TryPrepare(ReadOnlySpan<char> line, int pixels, GameFont font)
    {
        missingPrimary.Clear();
        missingSymbols.Clear();
        missingCjk.Clear();
        foreach (var rune in line.EnumerateRunes())
        {
            var cp = font.ResolvedCodepoint(rune.Value);
            if (cp == ' ' || cp == '\r' || entries.ContainsKey((cp, pixels)) || missingPrimary.Contains(cp) || missingSymbols.Contains(cp) || missingCjk.Contains(cp))
            {
                continue;
            }

            (font.FromCjk(cp) ? missingCjk : fromSymbols.Contains(cp) ? missingSymbols : missingPrimary).Add(cp);
        }

        if (missingPrimary.Count == 0 && missingSymbols.Count == 0 && missingCjk.Count == 0)
        {
            return true;
        }

        if (Side == 0)
        {
            Restart(StartSide);
        }

        return Add(primary, missingPrimary, pixels) && Add(symbols, missingSymbols, pixels) && (missingCjk.Count == 0 || Add(font.CjkBytes, missingCjk, pixels));
    }

    private bool Add(byte[] face, List<int> codepoints, int pixels)
    {
        if (codepoints.Count == 0)
        {
            return true;
        }

        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(data, face.Length, pixels, c, cps.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            Log.Error($"glyphs at {pixels} px could not be rasterised");
            return false;
        }

        var fitted = true;
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                if (g.Image.Data == null || g.Image.Width <= 0 || g.Image.Height <= 0)
                {
                    entries[(cps[i], pixels)] = new Entry(0, 0, 0, 0, g.OffsetX, g.OffsetY);
                    continue;
                }

                if (!Place(g.Image.Width + (2 * Padding), g.Image.Height + (2 * Padding), out var x, out var y))
                {
                    fitted = false;
                    break;
                }

                Upload(g.Image, x, y);
                entries[(cps[i], pixels)] = new Entry(x, y, g.Image.Width, g.Image.Height, g.OffsetX, g.OffsetY);
                Rasterised++;
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }

        return fitted;
    }

    private bool Place(int width, int height, out int x, out int y)
    {
        if (shelfX + width > Side)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (width > Side || shelfY + height > Side)
        {
            x = y = 0;
            return false;
        }

        x = shelfX;
        y = shelfY;
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    private void Upload(Image glyph, int x, int y)
    {
        // Grey and alpha both set to the coverage: white, premultiplied, with its transparent border.
        var w = glyph.Width + (2 * Padding);
        var h = glyph.Height + (2 * Padding);
        var pixels = new byte[w * h * 2];
        var source = (byte*)glyph.Data;
        for (var row = 0; row < glyph.Height; row++)
        {
            var to = (((row + Padding) * w) + Padding) * 2;
            var from = row * glyph.Width;
            for (var col = 0; col < glyph.Width; col++)
            {
                var a = source[from + col];
                pixels[to + (2 * col)] = a;
                pixels[to + (2 * col) + 1] = a;
            }
        }

        fixed (byte* p = pixels)
        {
            Raylib.UpdateTextureRec(page, new Rectangle(x, y, w, h), p);
        }
    }

    private void Restart(int side)
    {
        if (Side != 0)
        {
            Restarts++;
        }

        entries.Clear();
        shelfX = shelfY = shelfHeight = 0;
        if (side == Side && page.Id != 0)
        {
            return;
        }

        Dispose();
        var blank = new Image
        {
            Data = Raylib.MemAlloc((uint)(side * side * 2)),
            Width = side,
            Height = side,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        Side = side;
    }

    /// <summary>Where a glyph sits on the page (its image without the padding), and its offsets at its size; 0 wide for none.</summary>
    public readonly record struct Entry(int X, int Y, int Width, int Height, int OffsetX, int OffsetY);
}
