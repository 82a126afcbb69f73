using System.Numerics;
using System.Reflection;
using System.Text;
using Brisvane.Engine.Platform;
using Raylib_cs;

namespace Brisvane.Engine.RaylibHost;

/// <summary>
/// The game's font: a rounded TTF face, with symbols the face lacks (stars, ticks, arrows) taken from a
/// second face. Lays text out in font pixels (line height <see cref="BaseSize"/>, y down; the metrics are
/// measured once at that size, so layout never depends on the window) and emits glyph quads through any
/// affine transform, from glyphs rasterised at the size they are shown at (<see cref="GlyphCache"/>).
/// Needs an open window (it owns a texture).
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    /// <summary>Line height in font pixels, the unit of the layout.</summary>
    public const int BaseSize = 96;

    /// <summary>Room around each glyph in the measuring atlas.</summary>
    public const int Padding = 8;

    private const string PrimaryResource = "Fonts.Quicksand-Bold.ttf";
    private const string SymbolResource = "Fonts.DejaVuSans-Bold.ttf";

    /// <summary>The CJK faces shipped: Simplified Chinese and Japanese forms of Noto Sans CJK Bold, each subset to its catalogue's characters.</summary>
    public static readonly IReadOnlyList<string> CjkFaces = ["SC", "JP"];

    /// <summary>The CJK face used when none is asked for.</summary>
    public const string DefaultCjkFace = "SC";

    private readonly Dictionary<int, int> glyphIndex = [];
    private readonly Dictionary<string, CjkFace> cjkFaces = new(StringComparer.Ordinal);
    private readonly int fallbackGlyph;
    private CjkFace? loadedCjk;
    private string wantedCjk = DefaultCjkFace;
    private Font font;
    private bool disposed;

    private GameFont(Font font, GlyphCache cache)
    {
        this.font = font;
        Sized = cache;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            glyphIndex[font.Glyphs[i].Value] = i;
        }

        fallbackGlyph = glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>Every code point the atlas is asked to hold.</summary>
    public static IReadOnlyList<int> WantedCodepoints { get; } = BuildWanted();

    /// <summary>Glyphs rasterised at the pixel size they are drawn at, for text on screen.</summary>
    internal GlyphCache Sized { get; }

    /// <summary>The raylib font (atlas texture, rectangles and glyph metrics).</summary>
    public Font Font => font;

    /// <summary>Bytes of texture memory the glyphs take.</summary>
    public long TextureBytes => Sized.TextureBytes;

    /// <summary>Code points that have a glyph of their own (the rest draw as '?').</summary>
    public IReadOnlyCollection<int> Codepoints => glyphIndex.Keys;

    /// <summary>Whether the Latin or the symbol face has a glyph for <paramref name="codepoint"/> (the CJK face aside: <see cref="Draws"/>).</summary>
    public bool HasGlyph(int codepoint) => glyphIndex.ContainsKey(codepoint);

    /// <summary>Whether <paramref name="codepoint"/> is drawn from a glyph of its own by any face, the CJK face chosen now included.</summary>
    public bool Draws(int codepoint) => glyphIndex.ContainsKey(codepoint) || Cjk.Advances.ContainsKey(codepoint) || IsSpace(codepoint);

    /// <summary>The CJK face that draws what the Latin and symbol faces lack: "SC" or "JP".</summary>
    public string CjkFaceName => wantedCjk;

    /// <summary>The CJK face's bytes (for the glyph cache).</summary>
    internal byte[] CjkBytes => Cjk.Bytes;

    /// <summary>Whether <paramref name="codepoint"/> is drawn from the CJK face.</summary>
    internal bool FromCjk(int codepoint) => !glyphIndex.ContainsKey(codepoint) && Cjk.Advances.ContainsKey(codepoint);

    /// <summary>The CJK face chosen, read the first time a character the other faces lack is measured or drawn.</summary>
    private CjkFace Cjk
    {
        get
        {
            if (loadedCjk?.Name == wantedCjk)
            {
                return loadedCjk;
            }

            if (!cjkFaces.TryGetValue(wantedCjk, out var face))
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                face = CjkFace.Read(wantedCjk);
                cjkFaces[wantedCjk] = face;
                Log.Info($"font: CJK face {wantedCjk}, {face.Advances.Count} glyphs, read in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
            }

            if (loadedCjk is not null)
            {
                // The glyphs rasterised from the face before are dropped.
                Sized.Forget(FromCjkBefore);
            }

            loadedCjk = face;
            return face;
        }
    }

    /// <summary>
    /// Draws the characters the Latin and symbol faces lack from the CJK face <paramref name="name"/> ("SC" or
    /// "JP"; an unknown name or null means <see cref="DefaultCjkFace"/>) from now on. The face is read (its
    /// metrics, CPU work) the first time a character needs it, so Latin texts never pay for it; a change drops
    /// the glyphs rasterised from the face before. Main thread only.
    /// </summary>
    public void UseCjkFace(string? name)
    {
        wantedCjk = name is not null && CjkFaces.Contains(name) ? name : DefaultCjkFace;
    }

    private bool FromCjkBefore(int codepoint) => !glyphIndex.ContainsKey(codepoint);

    /// <summary>
    /// The code points of <paramref name="codepoints"/> that none of the faces the game draws with for the CJK
    /// face <paramref name="cjkFace"/> has a glyph for (CPU work only; no window needed).
    /// </summary>
    public static IReadOnlyList<int> Uncovered(string cjkFace, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var wanted = codepoints.Where(c => !IsSpace(c)).Distinct().ToArray();
        var left = wanted;
        foreach (var bytes in new[] { ReadResource(PrimaryResource), ReadResource(SymbolResource), CjkFace.Read(cjkFace).Bytes })
        {
            if (left.Length == 0)
            {
                break;
            }

            var glyphs = LoadGlyphs(bytes, left);
            try
            {
                left = [.. left.Where((_, i) => !Present(glyphs[i]))];
            }
            finally
            {
                FreeGlyphs(glyphs);
            }
        }

        return left;
    }

    /// <summary>The pixel sizes <paramref name="codepoint"/> has been rasterised at for text on screen, smallest first.</summary>
    public IReadOnlyList<int> RasterisedSizes(int codepoint) => Sized.SizesOf(ResolvedCodepoint(codepoint));

    /// <summary>Loads both faces from this assembly's resources and builds the atlas.</summary>
    public static GameFont Load() => Load(Rasterise());

    /// <summary>
    /// Uploads an atlas made by <see cref="Rasterise"/> (on any thread, for instance while the window
    /// opens) and takes ownership of it. Needs an open window.
    /// </summary>
    public static GameFont Load(Rasterised glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        // Only the glyph metrics are kept: the glyphs drawn come from the cache, at the size they are shown,
        // so neither the atlas nor the glyphs' own bitmaps stay.
        Raylib.UnloadImage(glyphs.TakeAtlas());
        for (var i = 0; i < glyphs.Count; i++)
        {
            Raylib.UnloadImage(glyphs.Glyphs[i].Image);
            glyphs.Glyphs[i].Image = default;
        }

        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = glyphs.Count,
            GlyphPadding = Padding,
            Recs = glyphs.Recs,
            Glyphs = glyphs.Glyphs,
        };
        Log.Info($"font: {glyphs.Count} glyphs, {glyphs.Missing} without a glyph; rasterised at the sizes they are drawn at");
        return new GameFont(font, new GlyphCache(glyphs.Primary, glyphs.Symbols, glyphs.FromSymbols));
    }

    /// <summary>
    /// Rasterises both faces and packs the glyphs into an atlas image: CPU work only, so it may run on any
    /// thread before the window exists.
    /// </summary>
    public static Rasterised Rasterise()
    {
        var primary = ReadResource(PrimaryResource);
        var symbols = ReadResource(SymbolResource);
        var wanted = WantedCodepoints.ToArray();

        var main = LoadGlyphs(primary, wanted);

        // The second face only rasterises what the first lacks.
        var lacking = wanted.Where((_, i) => !Present(main[i])).ToArray();
        var extra = lacking.Length > 0 ? LoadGlyphs(symbols, lacking) : [];
        var extraIndex = 0;
        var chosen = new List<GlyphInfo>();
        var fromSymbols = new HashSet<int>();
        try
        {
            for (var i = 0; i < wanted.Length; i++)
            {
                if (Present(main[i]))
                {
                    chosen.Add(main[i]);
                    main[i].Image = default;
                    continue;
                }

                var k = extraIndex++;
                if (Present(extra[k]))
                {
                    fromSymbols.Add(extra[k].Value);
                    chosen.Add(extra[k]);
                    extra[k].Image = default;
                }
            }

            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(chosen.Count * sizeof(GlyphInfo)));
            for (var i = 0; i < chosen.Count; i++)
            {
                glyphs[i] = chosen[i];
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, chosen.Count, BaseSize, Padding, 1);

            var missing = wanted.Count(c => chosen.All(g => g.Value != c));
            return new Rasterised(atlas, glyphs, recs, chosen.Count, missing) { Primary = primary, Symbols = symbols, FromSymbols = fromSymbols };
        }
        finally
        {
            FreeGlyphs(main);
            FreeGlyphs(extra);
        }
    }

    /// <summary>Advance of one code point in font pixels.</summary>
    public float Advance(int codepoint)
    {
        codepoint = Stand(codepoint);
        if (!glyphIndex.ContainsKey(codepoint) && Cjk.Advances.TryGetValue(codepoint, out var wide))
        {
            return wide;
        }

        var i = IndexOf(codepoint);
        var g = font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
    }

    /// <summary>Width of one line (no '\n') in font pixels.</summary>
    public float LineWidth(ReadOnlySpan<char> line)
    {
        var w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value != '\r')
            {
                w += Advance(rune.Value);
            }
        }

        return w;
    }

    /// <summary>
    /// Width of the widest line and the block height, at a line height of <paramref name="size"/>.
    /// An empty string measures zero wide and one line high.
    /// </summary>
    public Vector2 Measure(string text, float size)
    {
        var scale = size / BaseSize;
        var widest = 0f;
        var lines = 0;
        foreach (var line in Lines(text))
        {
            widest = MathF.Max(widest, LineWidth(line));
            lines++;
        }

        return new Vector2(widest * scale, lines * size);
    }

    /// <summary>The lines of <paramref name="text"/>, split at '\n'.</summary>
    public static LineEnumerator Lines(string text) => new(text);

    /// <summary>
    /// Emits the glyph quads of one line whose top-left corner is the origin of font space (font pixels at
    /// <see cref="BaseSize"/>, y down), mapped to the target by <paramref name="fontToTarget"/>. The glyphs
    /// are rasterised at the size the line is shown at on the framebuffer (<paramref name="pixelRatio"/>
    /// framebuffer pixels to a target pixel), so text is never a scaled bitmap, and upright text lands on
    /// whole framebuffer pixels. Only sizes beyond <see cref="GlyphCache.MaxPixels"/> (or a line too long for
    /// the glyph page at its size) are drawn from smaller glyphs, scaled. Begins and ends its own batch.
    /// </summary>
    public void EmitLine(ReadOnlySpan<char> line, in Matrix3x2 fontToTarget, Raylib_cs.Color premultiplied, float pixelRatio = 1f)
    {
        var sx = new Vector2(fontToTarget.M11, fontToTarget.M12).Length();
        var sy = new Vector2(fontToTarget.M21, fontToTarget.M22).Length();
        var shown = sy * BaseSize * pixelRatio;
        if (sx <= 0f || !float.IsFinite(shown) || shown < 0.5f)
        {
            return;
        }

        var px = Math.Clamp((int)MathF.Round(shown), GlyphCache.MinPixels, GlyphCache.MaxPixels);
        while (!Sized.Prepare(line, px, this))
        {
            if (px <= GlyphCache.MinPixels)
            {
                return;
            }

            px = Math.Max(GlyphCache.MinPixels, px / 2);
        }

        // Drawn one to one unless the size was clamped or halved above.
        var exact = MathF.Abs(shown - px) <= 0.5f;
        var upright = exact && fontToTarget.M11 > 0f && fontToTarget.M22 > 0f && MathF.Abs(fontToTarget.M12) < 1e-4f * sx && MathF.Abs(fontToTarget.M21) < 1e-4f * sy;
        var unit = BaseSize / (float)px;
        var side = (float)Sized.Side;
        var pen = 0f;
        RlBatch.Begin(Sized.TextureId);
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }

            var cp = ResolvedCodepoint(rune.Value);
            var e = Sized.Get(cp, px);
            if (e.Width > 0)
            {
                var pad = GlyphCache.Padding;
                var u0 = e.X / side;
                var v0 = e.Y / side;
                var u1 = (e.X + e.Width + (2 * pad)) / side;
                var v1 = (e.Y + e.Height + (2 * pad)) / side;
                var fx = pen + ((e.OffsetX - pad) * unit);
                var fy = (e.OffsetY - pad) * unit;
                if (upright)
                {
                    var at = Vector2.Transform(new Vector2(fx, fy), fontToTarget) * pixelRatio;
                    var x = MathF.Round(at.X) / pixelRatio;
                    var y = MathF.Round(at.Y) / pixelRatio;
                    RlBatch.Quad(Matrix3x2.Identity, x, y, x + ((e.Width + (2 * pad)) / pixelRatio), y + ((e.Height + (2 * pad)) / pixelRatio), u0, v0, u1, v1, premultiplied);
                }
                else
                {
                    RlBatch.Quad(fontToTarget, fx, fy, fx + ((e.Width + (2 * pad)) * unit), fy + ((e.Height + (2 * pad)) * unit), u0, v0, u1, v1, premultiplied);
                }
            }

            pen += Advance(rune.Value);
        }

        RlBatch.End();
    }

    /// <summary>The code point whose glyph stands for <paramref name="codepoint"/>: itself, or '?' when the faces lack it.</summary>
    internal int ResolvedCodepoint(int codepoint)
    {
        codepoint = Stand(codepoint);
        return glyphIndex.ContainsKey(codepoint) || Cjk.Advances.ContainsKey(codepoint) ? codepoint : font.Glyphs[fallbackGlyph].Value;
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Sized.Dispose();
            Raylib.UnloadFont(font);
            font = default;
        }
    }

    private int IndexOf(int codepoint) => glyphIndex.TryGetValue(Stand(codepoint), out var i) ? i : fallbackGlyph;

    // The languages' own number and date formats bring spaces of other widths (no-break, narrow no-break:
    // "1 234", "2027 г."); where the faces have no glyph of their own for one, it is drawn as a space.
    private int Stand(int codepoint) =>
        codepoint != ' ' && IsSpace(codepoint) && !glyphIndex.ContainsKey(codepoint) && !Cjk.Advances.ContainsKey(codepoint) ? ' ' : codepoint;

    private static bool IsSpace(int codepoint) =>
        codepoint is >= 0 and <= char.MaxValue && char.GetUnicodeCategory((char)codepoint) == System.Globalization.UnicodeCategory.SpaceSeparator;

    private static bool Present(in GlyphInfo g) => g.Value == ' ' || g.Image.Data != null;

    private static GlyphInfo[] LoadGlyphs(byte[] ttf, int[] codepoints)
    {
        GlyphInfo* loaded;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            loaded = Raylib.LoadFontData(data, ttf.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        }

        if (loaded == null)
        {
            throw new InvalidOperationException("font data could not be read");
        }

        var result = new GlyphInfo[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            result[i] = loaded[i];
        }

        // The images now belong to the managed copies; only the array itself is freed here.
        Raylib.MemFree(loaded);
        return result;
    }

    private static void FreeGlyphs(GlyphInfo[] glyphs)
    {
        foreach (var g in glyphs)
        {
            if (g.Image.Data != null)
            {
                Raylib.UnloadImage(g.Image);
            }
        }
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"font resource '{name}' is missing from the build");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private static int[] BuildWanted()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }

        // Cyrillic, from the symbol face: Russian and the packs of other Cyrillic languages.
        for (var c = 0x400; c <= 0x45F; c++)
        {
            list.Add(c);
        }

        // Punctuation and the symbols game texts use: dashes, quotes, bullet, ellipsis, euro, trade
        // mark, arrows, infinity, stars, hearts, notes, ticks and crosses, play marks, dots.
        int[] extra =
        [
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2605, 0x2606, 0x2665, 0x2764, 0x266A,
            0x266B, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x25CF, 0x25CB,
        ];
        list.AddRange(extra);
        return [.. list];
    }

    /// <summary>A CJK face: its font bytes and the advances (font pixels at <see cref="BaseSize"/>) of the characters it holds.</summary>
    private sealed class CjkFace
    {
        private CjkFace(string name, byte[] bytes, Dictionary<int, float> advances)
        {
            Name = name;
            Bytes = bytes;
            Advances = advances;
        }

        public string Name { get; }

        public byte[] Bytes { get; }

        public Dictionary<int, float> Advances { get; }

        public static CjkFace Read(string name)
        {
            var bytes = ReadResource($"Fonts.NotoSans{name}-Bold.otf");
            var chars = System.Text.Encoding.UTF8.GetString(ReadResource($"Fonts.NotoSans{name}-Bold.chars.txt"));
            var codepoints = chars.EnumerateRunes().Select(r => r.Value).Where(c => c > ' ').Distinct().ToArray();
            var advances = new Dictionary<int, float>();
            var glyphs = LoadGlyphs(bytes, codepoints);
            try
            {
                for (var i = 0; i < codepoints.Length; i++)
                {
                    if (Present(glyphs[i]))
                    {
                        advances[codepoints[i]] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                    }
                }
            }
            finally
            {
                FreeGlyphs(glyphs);
            }

            return new CjkFace(name, bytes, advances);
        }
    }

    /// <summary>An atlas image with its glyph table, made by <see cref="Rasterise"/>, waiting for <see cref="Load(Rasterised)"/>.</summary>
    public sealed class Rasterised
    {
        private Image atlas;
        private bool taken;

        internal Rasterised(Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count, int missing)
        {
            this.atlas = atlas;
            Glyphs = glyphs;
            Recs = recs;
            Count = count;
            Missing = missing;
        }

        internal GlyphInfo* Glyphs { get; }

        internal Rectangle* Recs { get; }

        internal int Count { get; }

        internal int Missing { get; }

        internal byte[] Primary { get; init; } = [];

        internal byte[] Symbols { get; init; } = [];

        internal IReadOnlySet<int> FromSymbols { get; init; } = new HashSet<int>();

        internal Image TakeAtlas()
        {
            if (taken)
            {
                throw new InvalidOperationException("this atlas has been loaded already");
            }

            taken = true;
            return atlas;
        }
    }

    /// <summary>Splits text at '\n' without allocating.</summary>
    public ref struct LineEnumerator
    {
        private readonly string text;
        private int start;

        internal LineEnumerator(string text)
        {
            this.text = text;
            start = 0;
            Current = default;
        }

        public ReadOnlySpan<char> Current { get; private set; }

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (start > text.Length)
            {
                return false;
            }

            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            Current = text.AsSpan(start, end - start);
            start = end + 1;
            return true;
        }
    }
}
