using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

// A bare Raylib-cs program: opens a window, draws N frames of a clear and one full-window textured
// quad, and prints the same figures as the game's --frames, so the two can be run side by side.
//   barewindow [--size WxH] [--frames N] [--fps N]
int width = 540, height = 960, frames = 1, fps = 30; // the game's own pace
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--size" && args[i + 1].Split('x') is [var w, var h]) { width = int.Parse(w); height = int.Parse(h); }
    else if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
    else if (args[i] == "--fps") fps = int.Parse(args[i + 1]);
}

SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow);
InitWindow(width, height, "Bare window");
Image image = GenImageGradientLinear(64, 64, 0, Color.SkyBlue, Color.White);
Texture2D texture = LoadTextureFromImage(image);
UnloadImage(image);

var work = new long[frames];
double firstFrameMs = 0;
for (int f = 0; f < frames && !WindowShouldClose(); f++)
{
    long t0 = Stopwatch.GetTimestamp();
    BeginDrawing();
    ClearBackground(Color.RayWhite);
    DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), default, 0f, Color.White);
    Rlgl.DrawRenderBatchActive();
    work[f] = Stopwatch.GetTimestamp() - t0;
    EndDrawing();
    if (f == 0)
    {
        firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // Paced from the second frame on, as the game: the first frame is shown as soon as it is drawn.
        SetTargetFPS(fps);
    }
}
UnloadTexture(texture);
CloseWindow();

var steady = work.AsSpan(Math.Min(1, frames), frames - Math.Min(1, frames));
steady.Sort();
double ms = 1000.0 / Stopwatch.Frequency;
double median = steady.Length == 0 ? 0 : steady[steady.Length / 2] * ms;
double p99 = steady.Length == 0 ? 0 : steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))] * ms;
Console.Error.WriteLine(FormattableString.Invariant(
    $"frames={frames} first-frame-ms={firstFrameMs:0} cpu-ms-per-frame-median={median:0.00} cpu-ms-per-frame-p99={p99:0.00} peak-rss-mb={Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0}"));
