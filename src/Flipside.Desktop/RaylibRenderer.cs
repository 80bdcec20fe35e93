using System.Numerics;
using System.Runtime.CompilerServices;
using Flipside.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>
/// Executes a draw list with raylib. Each sprite is rasterised once, the first time it is drawn, into
/// a mipmapped texture (premultiplied alpha, mipmaps made on the CPU, trilinear), and drawn as a textured quad through its four
/// corners, so turned and flipped pictures keep their true shape. Must run between BeginDrawing and
/// EndDrawing on the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    // How far ahead a quad of the current texture may be pulled forward past quads it does not touch.
    private const int LookAhead = 48;
    private const int SweepEveryFrames = 600;

    // A sprite's pixels with all their mipmap levels, ready to upload.
    private sealed class Pixels
    {
        public byte[] Chain = null!;
        public int Width, Height, Levels;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public WeakReference<Sprite> Owner = null!;
    }

    private readonly RaylibFonts _fonts;
    private readonly ILog _log;
    private readonly ConditionalWeakTable<Sprite, Entry> _cache = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Sprite> _missing = new();
    private readonly HashSet<Sprite> _missingSet = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Vector4> _clips = new();
    private bool[] _done = new bool[256];
    private Vector4[] _boxes = new Vector4[256];
    private Sprite? _lastSprite;
    private Entry? _lastEntry;
    private int _frame;

    public RaylibRenderer(RaylibFonts fonts, ILog log)
    {
        _fonts = fonts;
        _log = log;
    }

    /// <summary>Rasterise the sprites a frame meets for the first time on all cores (recipes must not share mutable state).</summary>
    public bool ParallelRasterize { get; set; } = true;

    /// <summary>Textures currently held.</summary>
    public int TextureCount => _entries.Count;

    /// <summary>Sprite textures made so far (a measure of rasterising work).</summary>
    public int TexturesCreated { get; private set; }

    public void Execute(DrawList list, int width, int height)
    {
        var items = list.Items;
        ClearBackground(ToRaylib(list.Background));
        if (++_frame % SweepEveryFrames == 0) Sweep();
        Prepare(items);

        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        int i = 0;
        while (i < items.Length)
        {
            switch (items[i].Kind)
            {
                case DrawKind.Quad:
                    int end = i + 1;
                    while (end < items.Length && items[end].Kind == DrawKind.Quad) end++;
                    DrawQuads(items, i, end);
                    i = end;
                    continue;
                case DrawKind.Text:
                    DrawText(in items[i]);
                    break;
                case DrawKind.ClipBegin:
                    PushClip(items[i].Rect);
                    break;
                case DrawKind.ClipEnd:
                    PopClip();
                    break;
            }
            i++;
        }
        if (_clips.Count > 0)
        {
            _clips.Clear();
            EndScissorMode();
        }
        Rlgl.SetTexture(0);
        EndBlendMode();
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
        var pixels = RasterizeMissing();
        for (int k = 0; k < _missing.Count; k++) Upload(_missing[k], pixels[k]);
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
        try
        {
            var px = s.TakePixels();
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
        if (px is not null)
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

    // Draws a run of quads in list order, except that a later quad with the texture just drawn is pulled
    // forward when it overlaps none of the quads it jumps over: the picture is the same, with fewer
    // texture switches.
    private void DrawQuads(ReadOnlySpan<DrawCommand> items, int start, int end)
    {
        int n = end - start;
        if (_done.Length < n)
        {
            _done = new bool[Math.Max(n, _done.Length * 2)];
            _boxes = new Vector4[_done.Length];
        }
        for (int k = 0; k < n; k++)
        {
            _done[k] = false;
            ref readonly var c = ref items[start + k];
            var min = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
            var max = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
            _boxes[k] = new Vector4(min.X - 1f, min.Y - 1f, max.X + 1f, max.Y + 1f);
        }

        for (int a = 0; a < n; a++)
        {
            if (_done[a]) continue;
            _done[a] = true;
            ref readonly var first = ref items[start + a];
            var sprite = first.Sprite;
            if (sprite is null) continue;
            var entry = EntryOf(sprite);
            DrawQuad(in first, entry.Texture.Id);

            int limit = Math.Min(n, a + 1 + LookAhead);
            for (int b = a + 1; b < limit; b++)
            {
                if (_done[b] || !ReferenceEquals(items[start + b].Sprite, sprite)) continue;
                bool blocked = false;
                var box = _boxes[b];
                for (int k = a + 1; k < b; k++)
                {
                    if (_done[k]) continue;
                    var o = _boxes[k];
                    if (box.X < o.Z && o.X < box.Z && box.Y < o.W && o.Y < box.W) { blocked = true; break; }
                }
                if (blocked) continue;
                _done[b] = true;
                DrawQuad(in items[start + b], entry.Texture.Id);
            }
        }
    }

    private static void DrawQuad(in DrawCommand c, uint texture)
    {
        if (texture == 0 || c.Color.A == 0) return;
        var t = Premultiplied(c.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.End();
    }

    private void DrawText(in DrawCommand c)
    {
        if (c.Text is null || c.Color.A == 0) return;
        // Whole pixels keep straight text sharp.
        var at = new Vector2(MathF.Round(c.P0.X), MathF.Round(c.P0.Y));
        _fonts.Draw(c.Text, c.Weight, c.FontSize, at, Premultiplied(c.Color));
    }

    private void PushClip(Vector4 r)
    {
        // A nested clip only narrows the one around it.
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            float x0 = MathF.Max(r.X, o.X), y0 = MathF.Max(r.Y, o.Y);
            float x1 = MathF.Min(r.X + r.Z, o.X + o.Z), y1 = MathF.Min(r.Y + r.W, o.Y + o.W);
            r = new Vector4(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
            EndScissorMode();
        }
        _clips.Push(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    private static void Scissor(Vector4 r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Z), y1 = (int)MathF.Ceiling(r.Y + r.W);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Textures whose sprite nobody holds any more are given back.
    private void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner.TryGetTarget(out _)) continue;
            if (e.Texture.Id != 0) UnloadTexture(e.Texture);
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
