using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Flipside.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>
/// The three Open Sans weights as raylib fonts, each made once at a large base size and drawn through
/// mipmaps, so small Turkish diacritics stay crisp. The glyphs are rasterised and cut into atlas slots on
/// worker threads from construction on (no window needed); the first use of a weight on the window
/// thread places all its glyphs on one page of the shared <see cref="TextureAtlas"/>. Sizes given to this class are em sizes in pixels (what a designer calls the font size);
/// raylib's own size is the line height, so it is converted with the font's ascent and descent.
/// </summary>
public sealed unsafe class RaylibFonts : ITextMetrics, IDisposable
{
    /// <summary>Pixel height of a line in the atlases; large so that scaling down stays sharp.</summary>
    public const int BaseSize = 96;

    /// <summary>Every character the atlases hold beyond printable ASCII.</summary>
    public const string ExtraCharacters = "çğıİöşüÇĞÖŞÜâîûÂÎÛ‘’‚“”„‹›«»–—‐…•×·°€";

    private const int Padding = 4;

    // What a worker prepares: glyphs and rectangles from raylib's allocator, the atlas with its mipmaps.
    private sealed class FontData
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public byte[]? Atlas;
        public int Width, Height, Bpp;
        public (int X, int Y, int W, int H)[]? Rects;
        public byte[][]? Slots;
        public PixelFormat Format;
        public float LineHeightPerEm = 1f;
        public string? Error;
    }

    private readonly Task<FontData>[] _pending = new Task<FontData>[3];
    private readonly Font[] _fonts = new Font[3];
    private readonly float[] _lineHeightPerEm = new float[3];
    private readonly bool[] _ready = new bool[3];
    private readonly bool[] _own = new bool[3];
    private readonly ILog _log;
    private readonly Dictionary<int, int>?[] _glyphIndex = new Dictionary<int, int>?[3];
    private readonly Vector4[]?[] _glyphUv = new Vector4[]?[3];
    private readonly uint[] _texture = new uint[3];
    private TextureAtlas? _atlas;
    private readonly int[] _fallback = new int[3];
    private byte[] _utf8 = new byte[256];

    /// <summary>Starts preparing all three weights from <paramref name="folder"/> at once.</summary>
    public RaylibFonts(string folder, ILog log)
    {
        _log = log;
        for (int i = 0; i < 3; i++)
        {
            string path = Path.Combine(folder, FileName((FontWeight)i));
            _pending[i] = Task.Run(() =>
            {
                var d = Prepare(path);
                DesktopGame.Trace($"font {Path.GetFileName(path)} prepared");
                return d;
            });
        }
    }

    /// <summary>The folder next to the program that holds the font files.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    public static string FileName(FontWeight weight) => weight switch
    {
        FontWeight.Bold => "OpenSans-Bold.ttf",
        FontWeight.SemiBold => "OpenSans-SemiBold.ttf",
        _ => "OpenSans-Regular.ttf",
    };

    /// <summary>The code points put in every atlas.</summary>
    public static int[] CodePoints()
    {
        var cps = new List<int>(95 + ExtraCharacters.Length);
        for (int c = 32; c < 127; c++) cps.Add(c);
        foreach (var r in ExtraCharacters.EnumerateRunes()) cps.Add(r.Value);
        return cps.ToArray();
    }

    /// <summary>The raylib font of a weight (window thread).</summary>
    public Font Get(FontWeight weight)
    {
        int i = Index(weight);
        if (!_ready[i]) Upload(i, weight);
        return _fonts[i];
    }

    /// <summary>Where the glyphs go once a weight is first used; without one, the built-in font is used.</summary>
    public void UseAtlas(TextureAtlas atlas) => _atlas = atlas;

    /// <summary>The texture a weight's glyphs are drawn from (window thread).</summary>
    public uint TextureOf(FontWeight weight)
    {
        int i = Index(weight);
        var font = Get(weight);
        return _glyphUv[i] is null ? font.Texture.Id : _texture[i];
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1) of a glyph with its padding, as drawn.</summary>
    public Vector4 GlyphUv(FontWeight weight, int glyph)
    {
        int i = Index(weight);
        var font = Get(weight);
        if (_glyphUv[i] is { } uv) return uv[glyph];
        // raylib's own font, in its own texture.
        var r = font.Recs[glyph];
        float pad = font.GlyphPadding, tw = font.Texture.Width, th = font.Texture.Height;
        return new Vector4((r.X - pad) / tw, (r.Y - pad) / th, (r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th);
    }

    // Every glyph with its padding, cut from the font's own atlas into the shared one, all on one page.
    private uint PlaceGlyphs(FontData data, Vector4[] uv)
    {
        var rects = data.Rects!;
        var sizes = new (int W, int H)[data.Count];
        for (int g = 0; g < data.Count; g++) sizes[g] = (rects[g].W, rects[g].H);
        var at = new (int X, int Y)[data.Count];
        int page = _atlas!.PlaceGroup(sizes, at);
        uint texture = 0;
        for (int g = 0; g < data.Count; g++)
        {
            var (x, y, w, h) = rects[g];
            var placed = _atlas.Upload(page, at[g].X, at[g].Y, data.Slots![g], w, h);
            texture = placed.Texture;
            // The glyph is drawn over its rectangle plus padding; map that onto the placed pixels.
            var r = data.Recs[g];
            float kx = 1f / TextureAtlas.PageWidth, ky = 1f / TextureAtlas.PageHeight;
            float ox = at[g].X + TextureAtlas.Gutter - x, oy = at[g].Y + TextureAtlas.Gutter - y;
            uv[g] = new Vector4((r.X - Padding + ox) * kx, (r.Y - Padding + oy) * ky, (r.X + r.Width + Padding + ox) * kx, (r.Y + r.Height + Padding + oy) * ky);
        }
        return texture;
    }

    /// <summary>raylib's size (line height) for an em size in pixels.</summary>
    public float RaylibSize(FontWeight weight, float emSize)
    {
        int i = Index(weight);
        if (!_ready[i]) Upload(i, weight);
        return emSize * _lineHeightPerEm[i];
    }

    /// <summary>
    /// The glyph drawn for a code point, as raylib picks it: the glyph of that code point, else the
    /// glyph of '?', else the first (window thread, after <see cref="Get"/>).
    /// </summary>
    public int GlyphIndex(FontWeight weight, int codepoint)
    {
        int i = Index(weight);
        var map = _glyphIndex[i];
        if (map is null)
        {
            var font = Get(weight);
            map = new Dictionary<int, int>(font.GlyphCount);
            for (int g = 0; g < font.GlyphCount; g++)
            {
                int v = font.Glyphs[g].Value;
                if (v == '?') _fallback[i] = g;
                map.TryAdd(v, g);
            }
            _glyphIndex[i] = map;
        }
        return map.TryGetValue(codepoint, out int index) ? index : _fallback[i];
    }

    /// <inheritdoc/>
    public Vector2 Measure(string text, FontWeight weight, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return Vector2.Zero;
        var font = Get(weight);
        float rs = RaylibSize(weight, size);
        fixed (byte* p = Utf8(text)) return MeasureTextEx(font, (sbyte*)p, rs, 0f);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/>; the colour is premultiplied by the caller.</summary>
    public void Draw(string text, FontWeight weight, float size, Vector2 topLeft, Color premultiplied)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        var font = Get(weight);
        float rs = RaylibSize(weight, size);
        fixed (byte* p = Utf8(text)) DrawTextEx(font, (sbyte*)p, topLeft, rs, 0f, premultiplied);
    }

    // NUL-terminated UTF-8 in a reused buffer, so drawing text allocates nothing frame to frame.
    private byte[] Utf8(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _utf8.Length)
        {
            int need = Encoding.UTF8.GetByteCount(text) + 1;
            if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        }
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    private static int Index(FontWeight weight) => weight switch
    {
        FontWeight.Bold => 2,
        FontWeight.SemiBold => 1,
        _ => 0,
    };

    // Worker thread: nothing here touches GL.
    private static FontData Prepare(string path)
    {
        var data = new FontData();
        byte[] ttf;
        try
        {
            ttf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.Error = $"Font {path} could not be read ({e.Message})";
            return data;
        }
        data.LineHeightPerEm = TrueTypeLineHeight(ttf) ?? 1.362f;

        int[] cps = CodePoints();
        fixed (byte* p = ttf)
        fixed (int* cp = cps)
            data.Glyphs = LoadFontData(p, ttf.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (data.Glyphs == null)
        {
            data.Error = $"Font {path} could not be loaded";
            return data;
        }
        data.Count = cps.Length;

        Rectangle* recs = null;
        Image atlas = GenImageFontAtlas(data.Glyphs, &recs, cps.Length, BaseSize, Padding, 0);
        data.Recs = recs;
        int bpp = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : atlas.Format == PixelFormat.UncompressedR8G8B8A8 ? 4 : 0;
        if (bpp == 0 || atlas.Data == null)
        {
            UnloadImage(atlas);
            data.Error = $"Font {path} gave an atlas of an unexpected format ({atlas.Format})";
            return data;
        }
        data.Width = atlas.Width;
        data.Height = atlas.Height;
        data.Format = atlas.Format;
        data.Bpp = bpp;
        // Only the glyphs' own pixels are kept: they go to the shared atlas, which makes its own levels.
        data.Atlas = GC.AllocateUninitializedArray<byte>(atlas.Width * atlas.Height * bpp);
        new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * bpp).CopyTo(data.Atlas);
        UnloadImage(atlas);
        // The renderer draws everything with premultiplied alpha, text included.
        Premultiply(data.Atlas, bpp);
        // Each glyph with its padding, cut out and made ready for the shared atlas, here on the worker.
        data.Rects = new (int X, int Y, int W, int H)[data.Count];
        data.Slots = new byte[data.Count][];
        int stride = data.Width * bpp;
        for (int g = 0; g < data.Count; g++)
        {
            var r = data.Recs[g];
            int x0 = Math.Max(0, (int)r.X - Padding), y0 = Math.Max(0, (int)r.Y - Padding);
            int x1 = Math.Min(data.Width, (int)(r.X + r.Width) + Padding), y1 = Math.Min(data.Height, (int)(r.Y + r.Height) + Padding);
            var rect = (x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
            data.Rects[g] = rect;
            data.Slots[g] = TextureAtlas.BuildSlot(data.Atlas.AsSpan(y0 * stride + x0 * bpp), rect.Item3, rect.Item4, stride, grayAlpha: bpp == 2);
        }
        data.Atlas = null;
        return data;
    }

    private void Upload(int i, FontWeight weight)
    {
        _ready[i] = true;
        // Lines follow each other with no extra gap: the line height is the font's own (ascent + descent).
        SetTextLineSpacing(0);
        FontData data;
        try
        {
            data = _pending[i].GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            data = new FontData { Error = $"{FileName(weight)} could not be prepared ({e.Message})" };
        }
        if (data.Error is not null || data.Slots is null || _atlas is null)
        {
            if (data.Glyphs != null) UnloadFontData(data.Glyphs, data.Count);
            if (data.Recs != null) MemFree(data.Recs);
            _log.Error($"{data.Error ?? "Font missing"}; {weight} text uses raylib's built-in font.");
            _fonts[i] = GetFontDefault();
            _lineHeightPerEm[i] = 1f;
            return;
        }

        var uv = new Vector4[data.Count];
        DesktopGame.Trace($"font {weight} waited for");
        uint texture = PlaceGlyphs(data, uv);
        data.Slots = null;
        DesktopGame.Trace($"font {weight} uploaded");
        if (RaylibRenderer.DumpBatches) Console.Error.WriteLine($"font {weight} {data.Width}x{data.Height} {data.Format} on texture {texture}");
        _fonts[i] = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = data.Count,
            GlyphPadding = Padding,
            // raylib measures nothing for a font without a texture: it names the atlas page (never unloaded with the font).
            Texture = new Texture2D { Id = texture, Width = TextureAtlas.PageWidth, Height = TextureAtlas.PageHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Recs = data.Recs,
            Glyphs = data.Glyphs,
        };
        _glyphUv[i] = uv;
        _texture[i] = texture;
        _lineHeightPerEm[i] = data.LineHeightPerEm;
        _own[i] = true;
    }

    private static void Premultiply(Span<byte> px, int bpp)
    {
        if (bpp == 2)
        {
            for (int k = 0; k < px.Length; k += 2) px[k] = (byte)((px[k] * px[k + 1] + 127) / 255);
            return;
        }
        for (int k = 0; k < px.Length; k += 4)
        {
            int a = px[k + 3];
            px[k] = (byte)((px[k] * a + 127) / 255);
            px[k + 1] = (byte)((px[k + 1] * a + 127) / 255);
            px[k + 2] = (byte)((px[k + 2] * a + 127) / 255);
        }
    }

    /// <summary>
    /// (ascent − descent) / units per em from the 'hhea' and 'head' tables: raylib (stb_truetype)
    /// sizes a font by that height, so an em size times this ratio is raylib's size. Null if unreadable.
    /// </summary>
    public static float? TrueTypeLineHeight(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (rec + 16 > ttf.Length) return null;
            var tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = offset;
            else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length) return null;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0) return null;
        return (ascent - descent) / (float)unitsPerEm;
    }

    public void Dispose()
    {
        for (int i = 0; i < 3; i++)
        {
            if (_own[i])
            {
                // The texture is the atlas's: only the glyph tables are the font's own.
                UnloadFontData(_fonts[i].Glyphs, _fonts[i].GlyphCount);
                MemFree(_fonts[i].Recs);
            }
            else if (!_ready[i] && _pending[i].IsCompletedSuccessfully)
            {
                // Prepared but never drawn: only the CPU side exists.
                var data = _pending[i].Result;
                if (data.Glyphs != null) UnloadFontData(data.Glyphs, data.Count);
                if (data.Recs != null) MemFree(data.Recs);
            }
            _own[i] = false;
            _ready[i] = true;
            _glyphIndex[i] = null;
            _fonts[i] = default;
        }
    }
}
