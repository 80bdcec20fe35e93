using System.Numerics;

namespace Flipside.Platform;

/// <summary>Which texture a backend draws a picture or a weight of text from.</summary>
public interface IDrawKeys
{
    /// <summary>The texture of a sprite (any stable non-zero number per texture).</summary>
    int KeyOf(Sprite sprite);

    /// <summary>The texture of a font weight.</summary>
    int KeyOf(FontWeight weight);
}

/// <summary>One drawable piece of a frame: a quad or a line of text, with the clip it is drawn through.</summary>
public struct DrawUnit
{
    /// <summary>Index of the command in the draw list.</summary>
    public int Item;
    /// <summary>Texture key (<see cref="IDrawKeys"/>).</summary>
    public int Texture;
    /// <summary>1-based index into <see cref="DrawBatcher.Scissors"/> when the unit needs the GPU's clip, else 0.</summary>
    public int Scissor;
    /// <summary>Whether the unit must be cut to <see cref="Clip"/> by the backend (a straight picture or text partly outside it).</summary>
    public bool Cut;
    /// <summary>The clip in force, whole pixels (x0, y0, x1, y1); unbounded when there is none.</summary>
    public Vector4 Clip;
    /// <summary>Screen box the unit may touch (x0, y0, x1, y1), already cut to the clip.</summary>
    public Vector4 Box;
}

/// <summary>A run of units drawn with one texture and one clip state: one draw call.</summary>
public readonly record struct DrawBatch(int Start, int Count, int Texture, int Scissor);

/// <summary>
/// Turns a frame's draw list into as few draw calls as the picture allows. Clips are applied to each
/// piece (straight pictures and text are cut by the backend, anything else falls back to the GPU's
/// clip), pieces the clip hides entirely are dropped, and a piece moves back to join an earlier run of
/// its texture only past runs it does not overlap: pieces that overlap keep their order, so the picture
/// is exactly the one the list describes. Reused from frame to frame; allocates nothing once warm.
/// </summary>
public sealed class DrawBatcher
{
    // How many runs a piece may look back past; beyond that it starts a new run.
    private const int LookBack = 64;
    private static readonly Vector4 Unbounded = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    private DrawUnit[] _units = new DrawUnit[256];
    private int _unitCount;
    private int[] _next = new int[256];
    private RunInfo[] _runs = new RunInfo[64];
    private int _runCount;
    private DrawUnit[] _ordered = new DrawUnit[256];
    private DrawBatch[] _batches = new DrawBatch[64];
    private readonly List<Vector4> _scissors = new();
    private Vector4[] _clipStack = new Vector4[8];

    private struct RunInfo
    {
        public int Texture, Scissor, First, Last, Count;
        public Vector4 Union;
    }

    /// <summary>The units in draw order, batch after batch.</summary>
    public ReadOnlySpan<DrawUnit> Units => _ordered.AsSpan(0, _unitCount);

    /// <summary>The draw calls, in order, over <see cref="Units"/>.</summary>
    public ReadOnlySpan<DrawBatch> Batches => _batches.AsSpan(0, _runCount);

    /// <summary>GPU clip rectangles (x0, y0, x1, y1) referred to by <see cref="DrawUnit.Scissor"/>.</summary>
    public IReadOnlyList<Vector4> Scissors => _scissors;

    /// <summary>How often the texture changes from one draw call to the next.</summary>
    public int TextureSwitches
    {
        get
        {
            int n = 0;
            for (int i = 1; i < _runCount; i++)
                if (_batches[i].Texture != _batches[i - 1].Texture) n++;
            return n;
        }
    }

    /// <summary>Plans <paramref name="list"/>: fills <see cref="Units"/> and <see cref="Batches"/>.</summary>
    public void Plan(DrawList list, IDrawKeys keys)
    {
        _unitCount = 0;
        _runCount = 0;
        _scissors.Clear();
        var items = list.Items;
        int depth = 0;
        var clip = Unbounded;
        int clipScissor = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.ClipBegin:
                {
                    if (depth == _clipStack.Length) Array.Resize(ref _clipStack, depth * 2);
                    _clipStack[depth++] = clip;
                    var r = c.Rect;
                    // Whole pixels, as the GPU's clip would take them.
                    var inner = new Vector4(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.X + r.Z), MathF.Ceiling(r.Y + r.W));
                    clip = new Vector4(MathF.Max(clip.X, inner.X), MathF.Max(clip.Y, inner.Y), MathF.Min(clip.Z, inner.Z), MathF.Min(clip.W, inner.W));
                    clipScissor = 0;
                    break;
                }
                case DrawKind.ClipEnd:
                    if (depth > 0) clip = _clipStack[--depth];
                    clipScissor = 0;
                    break;
                case DrawKind.Quad:
                    if (c.Sprite is null || c.Color.A == 0) break;
                    AddQuad(i, in c, keys.KeyOf(c.Sprite), clip, ref clipScissor);
                    break;
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(c.Text) || c.Color.A == 0 || c.FontSize <= 0f) break;
                    AddText(i, in c, keys.KeyOf(c.Weight), clip);
                    break;
            }
        }
        Order();
    }

    private void AddQuad(int item, in DrawCommand c, int texture, Vector4 clip, ref int clipScissor)
    {
        var min = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
        var max = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
        // Filtering and edge coverage may reach a pixel past the corners.
        var box = new Vector4(min.X - 1f, min.Y - 1f, max.X + 1f, max.Y + 1f);
        bool inside = box.X >= clip.X && box.Y >= clip.Y && box.Z <= clip.Z && box.W <= clip.W;
        int scissor = 0;
        bool cut = false;
        if (!inside)
        {
            if (!Intersects(box, clip)) return;
            if (IsStraight(in c)) cut = true;
            else
            {
                if (clipScissor == 0)
                {
                    _scissors.Add(clip);
                    clipScissor = _scissors.Count;
                }
                scissor = clipScissor;
            }
        }
        Add(new DrawUnit { Item = item, Texture = texture, Scissor = scissor, Cut = cut, Clip = clip, Box = Cut(box, clip) });
    }

    private void AddText(int item, in DrawCommand c, int texture, Vector4 clip)
    {
        // The measured line, widened for glyphs that overhang their advance or carry marks above it.
        float pad = c.FontSize * 0.35f + 2f;
        var box = new Vector4(c.P0.X - pad, c.P0.Y - pad, c.P0.X + c.Extent.X + pad, c.P0.Y + c.Extent.Y + pad);
        if (!Intersects(box, clip)) return;
        bool inside = box.X >= clip.X && box.Y >= clip.Y && box.Z <= clip.Z && box.W <= clip.W;
        Add(new DrawUnit { Item = item, Texture = texture, Cut = !inside, Clip = clip, Box = Cut(box, clip) });
    }

    /// <summary>Corners in the usual order make an upright rectangle (possibly mirrored).</summary>
    public static bool IsStraight(in DrawCommand c)
    {
        const float eps = 1e-3f;
        return MathF.Abs(c.P0.X - c.P1.X) < eps && MathF.Abs(c.P2.X - c.P3.X) < eps &&
               MathF.Abs(c.P0.Y - c.P3.Y) < eps && MathF.Abs(c.P1.Y - c.P2.Y) < eps;
    }

    private static bool Intersects(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private static Vector4 Cut(Vector4 a, Vector4 clip) =>
        new(MathF.Max(a.X, clip.X), MathF.Max(a.Y, clip.Y), MathF.Min(a.Z, clip.Z), MathF.Min(a.W, clip.W));

    private void Add(in DrawUnit u)
    {
        if (_unitCount == _units.Length)
        {
            Array.Resize(ref _units, _unitCount * 2);
            Array.Resize(ref _next, _unitCount * 2);
            Array.Resize(ref _ordered, _unitCount * 2);
        }
        int index = _unitCount++;
        _units[index] = u;
        _next[index] = -1;

        // Walk back over the runs: join the nearest one of the same texture and clip state unless a run
        // in between overlaps this unit (it must then stay drawn after that run).
        int target = -1;
        int stop = Math.Max(0, _runCount - LookBack);
        for (int r = _runCount - 1; r >= stop; r--)
        {
            ref var run = ref _runs[r];
            if (run.Texture == u.Texture && run.Scissor == u.Scissor) { target = r; break; }
            if (Overlaps(in run, u.Box)) break;
        }
        if (target < 0)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runCount * 2);
            _runs[_runCount++] = new RunInfo { Texture = u.Texture, Scissor = u.Scissor, First = index, Last = index, Count = 1, Union = u.Box };
            return;
        }
        ref var t = ref _runs[target];
        _next[t.Last] = index;
        t.Last = index;
        t.Count++;
        t.Union = new Vector4(MathF.Min(t.Union.X, u.Box.X), MathF.Min(t.Union.Y, u.Box.Y), MathF.Max(t.Union.Z, u.Box.Z), MathF.Max(t.Union.W, u.Box.W));
    }

    private bool Overlaps(in RunInfo run, Vector4 box)
    {
        if (!Intersects(run.Union, box)) return false;
        for (int k = run.First; k >= 0; k = _next[k])
            if (Intersects(_units[k].Box, box)) return true;
        return false;
    }

    private void Order()
    {
        if (_batches.Length < _runCount) _batches = new DrawBatch[Math.Max(_runCount, _batches.Length * 2)];
        int at = 0;
        for (int r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            int start = at;
            for (int k = run.First; k >= 0; k = _next[k]) _ordered[at++] = _units[k];
            _batches[r] = new DrawBatch(start, at - start, run.Texture, run.Scissor);
        }
    }
}
