using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Flipside.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>
/// Executes a draw list with raylib. Each sprite is rasterised (or read back from the sprite cache) once,
/// the first time it is drawn, premultiplied and mipmapped on the CPU, and placed in a shared atlas page
/// (large pictures get a texture of their own); glyphs live in the same pages. The list is planned into
/// as few draw calls as the picture allows (<see cref="DrawBatcher"/>), and each quad goes through its
/// four corners, so turned and flipped pictures keep their true shape. Must run between BeginDrawing and
/// EndDrawing on the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDrawKeys, IDisposable
{
    private const int SweepEveryFrames = 600;

    // A sprite's pixels with all their mipmap levels, ready to upload.
    private sealed class Pixels
    {
        public byte[] Chain = null!;
        public int Width, Height, Levels;
        public bool ForAtlas;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public WeakReference<Sprite> Owner = null!;
        /// <summary>The atlas page holding the picture, or −1 for a texture of its own.</summary>
        public int Page = -1;
        public Vector4 Uv = new(0f, 0f, 1f, 1f);
    }

    private readonly RaylibFonts _fonts;
    private readonly TextureAtlas _atlas;
    private readonly ILog _log;
    private readonly ConditionalWeakTable<Sprite, Entry> _cache = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Sprite> _missing = new();
    private readonly HashSet<Sprite> _missingSet = new(ReferenceEqualityComparer.Instance);
    private readonly DrawBatcher _batcher = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Sprite, Pixels?> _ahead = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _firstFrame = new();
    private Sprite? _lastSprite;
    private Entry? _lastEntry;
    private int _frame;

    public RaylibRenderer(RaylibFonts fonts, TextureAtlas atlas, ILog log)
    {
        _fonts = fonts;
        _atlas = atlas;
        _log = log;
    }

    /// <summary>Rasterise the sprites a frame meets for the first time on all cores (recipes must not share mutable state).</summary>
    public bool ParallelRasterize { get; set; } = true;

    /// <summary>Textures currently held.</summary>
    public int TextureCount => _entries.Count;

    /// <summary>Sprite textures made so far (a measure of rasterising work).</summary>
    public int TexturesCreated { get; private set; }

    /// <summary>
    /// Makes a sprite's pixels ready for upload on the calling thread (any thread, no window needed), so
    /// the frame that first draws it only uploads them.
    /// </summary>
    public void PrepareAhead(Sprite sprite)
    {
        if (_ahead.ContainsKey(sprite)) return;
        _ahead.TryAdd(sprite, RasterizeSafely(sprite));
    }

    /// <summary>Names of the sprites the first frame drew.</summary>
    public IReadOnlyList<string> FirstFrameSprites => _firstFrame;

    /// <summary>Draw calls in the last frame.</summary>
    public int LastBatches { get; private set; }

    /// <summary>Texture changes between the draw calls of the last frame.</summary>
    public int LastTextureSwitches { get; private set; }

    public void Execute(DrawList list, int width, int height)
    {
        var items = list.Items;
        ClearBackground(ToRaylib(list.Background));
        if (++_frame % SweepEveryFrames == 0) Sweep();
        // A picture made ready ahead that a frame had to make itself meanwhile is not needed twice.
        if (_frame == 2 && !_ahead.IsEmpty)
            foreach (var pair in _ahead)
                if (_cache.TryGetValue(pair.Key, out _)) _ahead.TryRemove(pair.Key, out _);
        Prepare(items);
        _batcher.Plan(list, this);

        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        var units = _batcher.Units;
        int batches = 0, switches = 0;
        uint lastTexture = 0;
        int scissor = 0;
        foreach (var b in _batcher.Batches)
        {
            if (b.Texture == 0) continue;
            if (b.Scissor != scissor)
            {
                if (scissor != 0) EndScissorMode();
                scissor = b.Scissor;
                if (scissor != 0) Scissor(_batcher.Scissors[scissor - 1]);
            }
            uint texture = (uint)b.Texture;
            if (batches > 0 && texture != lastTexture) switches++;
            lastTexture = texture;
            batches++;
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = b.Start; k < b.Start + b.Count; k++)
            {
                ref readonly var u = ref units[k];
                ref readonly var c = ref items[u.Item];
                if (c.Kind == DrawKind.Quad) batches += EmitQuad(in c, in u, EntryOf(c.Sprite!).Uv);
                else batches += EmitText(in c, in u);
            }
            Rlgl.End();
        }
        if (scissor != 0) EndScissorMode();
        Rlgl.SetTexture(0);
        EndBlendMode();
        LastBatches = batches;
        LastTextureSwitches = switches;
        if (DumpBatches) Dump(items);
    }

    internal static readonly bool DumpBatches = Environment.GetEnvironmentVariable("FLIPSIDE_TRACE") == "batches";

    private void Dump(ReadOnlySpan<DrawCommand> items)
    {
        var sb = new StringBuilder();
        foreach (var b in _batcher.Batches)
        {
            ref readonly var c = ref items[_batcher.Units[b.Start].Item];
            sb.Append($"[{b.Texture}/{b.Scissor} x{b.Count} {(c.Kind == DrawKind.Text ? "text " + c.Text : c.Sprite?.Name)}] ");
        }
        Console.Error.WriteLine(sb.ToString());
    }

    int IDrawKeys.KeyOf(Sprite sprite) => (int)EntryOf(sprite).Texture.Id;

    int IDrawKeys.KeyOf(FontWeight weight) => (int)_fonts.TextureOf(weight);

    // A quad through its four corners; one cut by a clip is drawn as the part inside it. Returns 1 when
    // the batch buffer had to be flushed on the way (an extra draw call).
    private static int EmitQuad(in DrawCommand c, in DrawUnit u, Vector4 uv)
    {
        var t = Premultiplied(c.Color);
        if (!u.Cut)
        {
            int flushed = Rlgl.CheckRenderBatchLimit(4) ? 1 : 0;
            Rlgl.Color4ub(t.R, t.G, t.B, t.A);
            Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
            Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
            Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
            Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
            return flushed;
        }
        return EmitCut(c.P0.X, c.P3.X, c.P0.Y, c.P1.Y, uv.X, uv.Y, uv.Z, uv.W, u.Clip, t);
    }

    // An upright rectangle from x0 to x1 and y0 to y1 (either may run backwards, for mirrored pictures)
    // showing texture coordinates u0..u1, v0..v1, cut to the clip.
    private static int EmitCut(float x0, float x1, float y0, float y1, float u0, float v0, float u1, float v1, Vector4 clip, Color t)
    {
        float lx = MathF.Max(MathF.Min(x0, x1), clip.X), hx = MathF.Min(MathF.Max(x0, x1), clip.Z);
        float ly = MathF.Max(MathF.Min(y0, y1), clip.Y), hy = MathF.Min(MathF.Max(y0, y1), clip.W);
        if (lx >= hx || ly >= hy) return 0;
        float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
        float ul = u0 + (lx - x0) * du, uh = u0 + (hx - x0) * du;
        float vl = v0 + (ly - y0) * dv, vh = v0 + (hy - y0) * dv;
        int flushed = Rlgl.CheckRenderBatchLimit(4) ? 1 : 0;
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(ul, vl); Rlgl.Vertex2f(lx, ly);
        Rlgl.TexCoord2f(ul, vh); Rlgl.Vertex2f(lx, hy);
        Rlgl.TexCoord2f(uh, vh); Rlgl.Vertex2f(hx, hy);
        Rlgl.TexCoord2f(uh, vl); Rlgl.Vertex2f(hx, ly);
        return flushed;
    }

    // The glyphs of one line, placed exactly as raylib's DrawTextEx places them, in this batch.
    private int EmitText(in DrawCommand c, in DrawUnit u)
    {
        var text = c.Text!;
        var font = _fonts.Get(c.Weight);
        float size = _fonts.RaylibSize(c.Weight, c.FontSize);
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var t = Premultiplied(c.Color);
        // Whole pixels keep straight text sharp.
        float x = MathF.Round(c.P0.X), y = MathF.Round(c.P0.Y);
        float dx = 0f, dy = 0f;
        int flushed = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp;
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) == System.Buffers.OperationStatus.Done) cp = rune.Value;
            else cp = Rune.ReplacementChar.Value;
            i += used;
            if (cp == '\n')
            {
                dy += size;
                dx = 0f;
                continue;
            }
            int g = _fonts.GlyphIndex(c.Weight, cp);
            ref readonly var glyph = ref font.Glyphs[g];
            ref readonly var rec = ref font.Recs[g];
            if (cp != ' ' && cp != '\t')
            {
                float gx = x + dx + glyph.OffsetX * scale - pad * scale;
                float gy = y + dy + glyph.OffsetY * scale - pad * scale;
                float gw = (rec.Width + 2f * pad) * scale, gh = (rec.Height + 2f * pad) * scale;
                var uv = _fonts.GlyphUv(c.Weight, g);
                float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
                if (u.Cut) flushed += EmitCut(gx, gx + gw, gy, gy + gh, u0, v0, u1, v1, u.Clip, t);
                else
                {
                    if (Rlgl.CheckRenderBatchLimit(4)) flushed++;
                    Rlgl.Color4ub(t.R, t.G, t.B, t.A);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(gx, gy);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(gx, gy + gh);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(gx + gw, gy + gh);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(gx + gw, gy);
                }
            }
            dx += glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale;
        }
        return flushed;
    }

    // Textures for sprites seen for the first time this frame: rasterised together, in parallel.
    private void Prepare(ReadOnlySpan<DrawCommand> items)
    {
        _missing.Clear();
        _missingSet.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            var s = items[i].Sprite;
            if (items[i].Kind != DrawKind.Quad || s is null || ReferenceEquals(s, _lastSprite)) continue;
            if (_cache.TryGetValue(s, out _)) continue;
            if (_missingSet.Add(s)) _missing.Add(s);
        }
        if (_missing.Count == 0) return;
        if (_frame == 1) foreach (var m in _missing) _firstFrame.Add(m.Name);
        var pixels = RasterizeMissing();
        if (_frame == 1) DesktopGame.Trace($"{_missing.Count} sprites ready");
        for (int k = 0; k < _missing.Count; k++) Upload(_missing[k], pixels[k]);
        if (_frame == 1) DesktopGame.Trace("sprites uploaded");
        _missing.Clear();
        _missingSet.Clear();
    }

    // Apart from Prepare so that its closure is only allocated on frames that need it.
    private Pixels?[] RasterizeMissing()
    {
        var pixels = new Pixels?[_missing.Count];
        if (ParallelRasterize && _missing.Count > 1)
            Parallel.For(0, _missing.Count, k => pixels[k] = RasterizeSafely(_missing[k]));
        else
            for (int k = 0; k < _missing.Count; k++) pixels[k] = RasterizeSafely(_missing[k]);
        return pixels;
    }

    private Pixels? RasterizeSafely(Sprite s)
    {
        if (_ahead.TryRemove(s, out var ready)) return ready;
        try
        {
            var px = s.TakePixels();
            if (TextureAtlas.Fits(px.Width, px.Height))
            {
                // Premultiplied in place: the buffer is this sprite's own, handed over once.
                Premultiply(px.Rgba);
                var slot = TextureAtlas.BuildSlot(px.Rgba, px.Width, px.Height, px.Width * 4, grayAlpha: false);
                return new Pixels { Chain = slot, Width = px.Width, Height = px.Height, Levels = TextureAtlas.Levels, ForAtlas = true };
            }
            var chain = GC.AllocateUninitializedArray<byte>(MipChain.TotalSize(px.Width, px.Height, 4));
            px.Rgba.CopyTo(chain, 0);
            Premultiply(chain.AsSpan(0, px.Rgba.Length));
            MipChain.Fill(chain, px.Width, px.Height, 4);
            return new Pixels { Chain = chain, Width = px.Width, Height = px.Height, Levels = MipChain.LevelCount(px.Width, px.Height) };
        }
        catch (Exception e)
        {
            _log.Error($"Sprite '{s.Name}' could not be drawn: {e.Message}");
            return null;
        }
    }

    private static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    private Entry Upload(Sprite s, Pixels? px)
    {
        var entry = new Entry { Owner = new WeakReference<Sprite>(s) };
        if (px is { ForAtlas: true })
        {
            int page = _atlas.Place(px.Width, px.Height, out int x, out int y);
            var placed = _atlas.Upload(page, x, y, px.Chain, px.Width, px.Height);
            entry.Page = page;
            entry.Uv = placed.Uv;
            entry.Texture = new Texture2D { Id = placed.Texture, Width = TextureAtlas.PageWidth, Height = TextureAtlas.PageHeight };
            if (DumpBatches) Console.Error.WriteLine($"atlas {placed.Texture} {s.Name} {px.Width}x{px.Height}");
        }
        else if (px is not null)
        {
            fixed (byte* p = px.Chain)
            {
                var image = new Image
                {
                    Data = p,
                    Width = px.Width,
                    Height = px.Height,
                    Mipmaps = px.Levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = LoadTextureFromImage(image);
            }
            SetTextureFilter(entry.Texture, entry.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            TexturesCreated++;
            if (DumpBatches) Console.Error.WriteLine($"texture {entry.Texture.Id} {s.Name} {px.Width}x{px.Height}");
        }
        _cache.AddOrUpdate(s, entry);
        _entries.Add(entry);
        return entry;
    }

    private Entry EntryOf(Sprite s)
    {
        if (ReferenceEquals(s, _lastSprite)) return _lastEntry!;
        if (!_cache.TryGetValue(s, out var e)) e = Upload(s, RasterizeSafely(s));
        _lastSprite = s;
        _lastEntry = e;
        return e;
    }

    // The clip as whole pixels (x0, y0, x1, y1), as the batcher gives it.
    private static void Scissor(Vector4 r)
    {
        int x0 = (int)r.X, y0 = (int)r.Y;
        BeginScissorMode(x0, y0, Math.Max(0, (int)r.Z - x0), Math.Max(0, (int)r.W - y0));
    }

    // Textures whose sprite nobody holds any more are given back.
    private void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.TryGetTarget(out _)) continue;
            if (e.Page >= 0) _atlas.Release(e.Page);
            else if (e.Texture.Id != 0) UnloadTexture(e.Texture);
            _entries.RemoveAt(i);
        }
    }

    private static Color Premultiplied(Color32 c)
    {
        if (c.A == 255) return new Color(c.R, c.G, c.B, (byte)255);
        int a = c.A;
        return new Color((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), (byte)a);
    }

    private static Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var e in _entries)
            if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        _entries.Clear();
        _cache.Clear();
        _lastSprite = null;
        _lastEntry = null;
    }
}
