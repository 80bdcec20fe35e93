using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public sealed class PointerQueueTests
{
    /// <summary>
    /// Frames as "held/counted": the button as the window shows it once a frame (1 down, 0 up) and the
    /// presses the counting source saw since the last frame. Returns the frames' edges as the game sees
    /// them ("v" press, "^" release, "." nothing), with quiet frames after the script for the backlog.
    /// </summary>
    private static string Play(string frames)
    {
        var queue = new PointerQueue();
        var state = new InputState();
        var seen = new List<char>();
        var steps = frames.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        bool held = false;
        for (int f = 0; f < steps.Count + 8; f++)
        {
            int counted = 0;
            if (f < steps.Count)
            {
                var parts = steps[f].Split('/');
                held = parts[0] == "1";
                counted = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            }
            queue.Observe(held, counted, f / 30.0);
            state.BeginFrame();
            queue.Apply(state, new Vector2(10, 20));
            seen.Add(state.PointerPressed ? 'v' : state.PointerReleased ? '^' : '.');
        }
        return new string([.. seen]).TrimEnd('.');
    }

    [Theory]
    // Seen by the held state alone: unchanged, one edge on its own frame.
    [InlineData("0 1 1 0", ".v.^")]
    // A click within one frame, counted only: a tap once the held state had its chance to show it.
    [InlineData("0/1 0 0", ".v^")]
    // Seen by both, the count a frame ahead or a frame behind: one tap, not two.
    [InlineData("0/1 1 0", ".v^")]
    [InlineData("1 0/1 0", "v^")]
    [InlineData("1/1 1 0", "v.^")]
    // Three clicks inside one frame: three taps, one after another.
    [InlineData("0/3 0 0", ".v^v^v^")]
    // A long press seen by both, then a click inside one frame.
    [InlineData("1/1 1 0 0/1 0 0", "v.^.v^")]
    public void Edges_reach_the_game_one_per_frame_and_a_click_inside_one_frame_still_taps(string frames, string edges)
    {
        Assert.Equal(edges, Play(frames));
    }

    [Fact]
    public void A_counting_source_blind_to_presses_the_window_sees_makes_no_phantom_taps_and_recovers()
    {
        // Presses the window saw and the counter did not (off the window, say) leave a debt...
        string many = string.Join(' ', Enumerable.Repeat("1 0", 6));
        Assert.Equal(string.Join("", Enumerable.Repeat("v^", 6)), Play(many));
        // ...that a quiet second forgets: a later click inside one frame is not swallowed by it.
        string later = many + " " + string.Join(' ', Enumerable.Repeat("0", 40)) + " 0/1 0 0";
        Assert.Equal(string.Join("", Enumerable.Repeat("v^", 6)) + new string('.', 41) + "v^", Play(later));
    }
}
