using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>
/// Pages of one large texture holding many small pictures (sprites, glyphs), so a frame draws from few
/// textures and raylib's batches stay whole. Every picture sits in a slot aligned to 8 pixels with a
/// gutter of 4 that repeats its edge, and the page keeps four mipmap levels: down to the last level a
/// slot is whole texels and a tap at the picture's edge reads only its own gutter, so neighbours never
/// bleed and edges look as they would in a texture of their own.
/// Window thread only.
/// </summary>
public sealed unsafe class TextureAtlas : IDisposable
{
    // Tall enough for the glyphs of all three weights and a screen's pictures; another page opens when full.
    public const int PageWidth = 2048, PageHeight = 1536;
    public const int Levels = 4;
    private const int Align = 1 << (Levels - 1);
    public const int Gutter = Align / 2;
    /// <summary>Pictures larger than this on either side get a texture of their own.</summary>
    public const int MaxPicture = 640;

    private sealed class Page
    {
        public Texture2D Texture;
        public readonly int[] Skyline = new int[PageWidth / Align];
        public int Live;
    }

    /// <summary>Where a picture went: the page's texture and its texture coordinates (u0, v0, u1, v1).</summary>
    public readonly record struct Placement(int Page, uint Texture, Vector4 Uv);

    private readonly List<Page?> _pages = new();

    public TextureAtlas() => Gl.Init();

    /// <summary>Pages currently held.</summary>
    public int PageCount => _pages.Count(p => p is not null);

    public static bool Fits(int width, int height) => width <= MaxPicture && height <= MaxPicture;

    /// <summary>Slot size for a picture: the picture, its gutters, rounded up to the alignment.</summary>
    public static (int W, int H) SlotSize(int width, int height) =>
        ((width + 2 * Gutter + Align - 1) / Align * Align, (height + 2 * Gutter + Align - 1) / Align * Align);

    /// <summary>
    /// Places pictures together on one page (a font's glyphs: one texture for all its text); the
    /// current page if they all fit, else a new one. Sizes are the pictures' own, without gutters.
    /// </summary>
    public int PlaceGroup(ReadOnlySpan<(int W, int H)> sizes, Span<(int X, int Y)> at)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var page = attempt == 0 && _pages.Count > 0 && _pages[^1] is { } last ? last : NewPage();
            var saved = (int[])page.Skyline.Clone();
            bool all = true;
            for (int i = 0; i < sizes.Length && all; i++)
            {
                var (sw, sh) = SlotSize(sizes[i].W, sizes[i].H);
                if (!Fit(page, sw, sh, out int x, out int y)) all = false;
                else at[i] = (x, y);
            }
            if (all) return _pages.LastIndexOf(page);
            saved.CopyTo(page.Skyline, 0);
        }
        throw new InvalidOperationException("Pictures too large for an atlas page.");
    }

    /// <summary>Places one picture, opening a new page when the current one is full.</summary>
    public int Place(int width, int height, out int x, out int y)
    {
        var (sw, sh) = SlotSize(width, height);
        if (_pages.Count > 0 && _pages[^1] is { } last && Fit(last, sw, sh, out x, out y)) return _pages.Count - 1;
        var page = NewPage();
        if (!Fit(page, sw, sh, out x, out y)) throw new InvalidOperationException("Picture too large for an atlas page.");
        return _pages.Count - 1;
    }

    /// <summary>
    /// A picture (premultiplied RGBA, or premultiplied gray + alpha when <paramref name="grayAlpha"/>) in
    /// its slot with its gutters, all levels: what <see cref="Upload"/> writes. Any thread.
    /// </summary>
    public static byte[] BuildSlot(ReadOnlySpan<byte> pixels, int width, int height, int stride, bool grayAlpha)
    {
        var (sw, sh) = SlotSize(width, height);
        var slot = new byte[MipChain.TotalSize(sw, sh, 4, Levels)];
        int bpp = grayAlpha ? 2 : 4;
        for (int row = 0; row < height; row++)
        {
            var src = pixels.Slice(row * stride, width * bpp);
            var dst = slot.AsSpan(((row + Gutter) * sw + Gutter) * 4, width * 4);
            if (!grayAlpha) src.CopyTo(dst);
            else
                for (int i = 0, o = 0; i < src.Length; i += 2, o += 4)
                {
                    byte g = src[i];
                    dst[o] = g; dst[o + 1] = g; dst[o + 2] = g; dst[o + 3] = src[i + 1];
                }
        }
        ExtendEdges(slot, sw, sh, width, height);
        MipChain.Fill(slot, sw, sh, 4, Levels);
        return slot;
    }

    // The gutter repeats the picture's outermost pixels, as a texture of its own clamps at its edge: a
    // stretched picture (a plain 1×1 fill) stays solid to its border instead of fading into the gutter.
    private static void ExtendEdges(byte[] slot, int sw, int sh, int width, int height)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(slot.AsSpan(0, sw * sh * 4));
        for (int row = Gutter; row < Gutter + height; row++)
        {
            var line = px.Slice(row * sw, sw);
            line[..Gutter].Fill(line[Gutter]);
            line[(Gutter + width)..].Fill(line[Gutter + width - 1]);
        }
        var first = px.Slice(Gutter * sw, sw);
        var last = px.Slice((Gutter + height - 1) * sw, sw);
        for (int row = 0; row < Gutter; row++) first.CopyTo(px.Slice(row * sw, sw));
        for (int row = Gutter + height; row < sh; row++) last.CopyTo(px.Slice(row * sw, sw));
    }

    /// <summary>Writes a slot made by <see cref="BuildSlot"/> at (x, y) and returns where its picture is drawn from.</summary>
    public Placement Upload(int page, int x, int y, byte[] slot, int width, int height)
    {
        var p = _pages[page]!;
        var (sw, sh) = SlotSize(width, height);
        // Anything raylib has queued goes out before the texture is touched behind its back.
        Rlgl.DrawRenderBatchActive();
        Gl.glBindTexture(Gl.Texture2D, p.Texture.Id);
        fixed (byte* data = slot)
        {
            byte* level = data;
            int lw = sw, lh = sh;
            for (int l = 0; l < Levels; l++)
            {
                Gl.glTexSubImage2D(Gl.Texture2D, l, x >> l, y >> l, lw, lh, Gl.Rgba, Gl.UnsignedByte, level);
                level += lw * lh * 4;
                lw >>= 1;
                lh >>= 1;
            }
        }
        Gl.glBindTexture(Gl.Texture2D, 0);
        p.Live++;
        const float kx = 1f / PageWidth, ky = 1f / PageHeight;
        var uv = new Vector4((x + Gutter) * kx, (y + Gutter) * ky, (x + Gutter + width) * kx, (y + Gutter + height) * ky);
        return new Placement(page, p.Texture.Id, uv);
    }

    /// <summary>A picture placed on <paramref name="page"/> is no longer drawn; empty old pages are given back.</summary>
    public void Release(int page)
    {
        var p = _pages[page];
        if (p is null) return;
        p.Live--;
        if (p.Live <= 0 && page != _pages.Count - 1)
        {
            UnloadTexture(p.Texture);
            _pages[page] = null;
        }
    }

    private Page NewPage()
    {
        var page = new Page();
        // No pixels: every slot is written whole before it is drawn from, and nothing outside slots is sampled.
        uint id = Gl.NewStorage(PageWidth, PageHeight, Levels);
        if (id == 0) id = Rlgl.LoadTexture(null, PageWidth, PageHeight, PixelFormat.UncompressedR8G8B8A8, Levels);
        page.Texture = new Texture2D { Id = id, Width = PageWidth, Height = PageHeight, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(page.Texture, TextureFilter.Trilinear);
        SetTextureWrap(page.Texture, TextureWrap.Clamp);
        Gl.glBindTexture(Gl.Texture2D, id);
        Gl.glTexParameteri(Gl.Texture2D, Gl.TextureMaxLevel, Levels - 1);
        Gl.glBindTexture(Gl.Texture2D, 0);
        _pages.Add(page);
        DesktopGame.Trace("atlas page made");
        return page;
    }

    // Bottom-left skyline in columns of the alignment: the lowest spot the slot fits.
    private static bool Fit(Page page, int w, int h, out int x, out int y)
    {
        var sky = page.Skyline;
        int cols = w / Align;
        int bestX = -1, bestY = int.MaxValue;
        for (int c = 0; c + cols <= sky.Length; c++)
        {
            int top = 0;
            for (int k = c; k < c + cols; k++) top = Math.Max(top, sky[k]);
            if (top < bestY && top + h <= PageHeight)
            {
                bestY = top;
                bestX = c;
            }
        }
        if (bestX < 0) { x = y = 0; return false; }
        for (int k = bestX; k < bestX + cols; k++) sky[k] = bestY + h;
        x = bestX * Align;
        y = bestY;
        return true;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            if (p is not null) DesktopGame.Trace($"atlas page filled to {p.Skyline.Max()} of {PageHeight}, {p.Skyline.Sum() * (long)Align * 100 / ((long)PageWidth * PageHeight)} % under the line");
        foreach (var p in _pages)
            if (p is not null) UnloadTexture(p.Texture);
        _pages.Clear();
    }

    // The few GL 1.x calls raylib does not expose: sub-images of the smaller levels, the level limit.
    private static class Gl
    {
        public const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, TextureMaxLevel = 0x813D;

        private static bool _ready;

        public static void Init()
        {
            if (_ready) return;
            _ready = true;
            NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);
        }

        private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
        {
            if (name != Library) return IntPtr.Zero;
            string real = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            return NativeLibrary.Load(real);
        }

        private const string Library = "flipside-gl";
        private const uint Rgba8 = 0x8058;

        /// <summary>
        /// A texture with room for its levels and no pixels (glTexStorage2D, GL 4.2): on software GL this
        /// skips filling a zeroed image as glTexImage2D does. 0 where the call cannot be reached.
        /// </summary>
        public static uint NewStorage(int width, int height, int levels)
        {
            var storage = Loaded("glad_glTexStorage2D");
            var gen = Loaded("glad_glGenTextures");
            if (storage == IntPtr.Zero || gen == IntPtr.Zero) return 0;
            uint id = 0;
            ((delegate* unmanaged<int, uint*, void>)gen)(1, &id);
            if (id == 0) return 0;
            glBindTexture(Texture2D, id);
            ((delegate* unmanaged<uint, int, uint, int, int, void>)storage)(Texture2D, levels, Rgba8, width, height);
            glBindTexture(Texture2D, 0);
            return id;
        }

        // raylib keeps its GL entry points in exported pointers (glad); read one, or zero.
        private static IntPtr Loaded(string name)
        {
            try
            {
                var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
                return NativeLibrary.TryGetExport(lib, name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
            }
            catch (DllNotFoundException)
            {
                return IntPtr.Zero;
            }
        }

        [DllImport(Library)] public static extern void glBindTexture(uint target, uint texture);
        [DllImport(Library)] public static extern void glTexParameteri(uint target, uint name, int value);
        [DllImport(Library)] public static extern void glTexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);
    }
}
