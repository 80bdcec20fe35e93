using Flipside.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flipside.Desktop;

/// <summary>Reads the window's mouse and keyboard into the frame's <see cref="InputState"/>.</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Map = BuildMap();
    private static readonly Key[] ByRaylibKey = BuildLookup();
    private readonly bool[] _held = new bool[(int)Key.RightShift + 1];
    private readonly PointerQueue _pointer = new();
    // raylib sees the button once a frame, so a click released within the frame is lost: the X server's
    // own count of presses finds those (without X, the held state alone, as before).
    private readonly X11RawButtons? _presses = X11RawButtons.TryOpen(out _);

    public void Poll(InputState state)
    {
        int counted = _presses?.TakePresses() ?? 0;
        // A press elsewhere on the screen is another program's.
        if (!IsCursorOnScreen()) counted = 0;
        _pointer.Observe(IsMouseButtonDown(MouseButton.Left), counted, GetTime());
        _pointer.Apply(state, GetMousePosition());
        float wheel = GetMouseWheelMove();
        if (wheel != 0f) state.AddWheel(wheel);
        PollKeys(state);
        PollPads(state);
    }

    private static readonly (GamepadButton Raylib, PadButton Pad)[] PadMap =
    {
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
    };

    private const int Pads = 4;
    private const float StickDeadZone = 0.5f;
    private readonly int[] _stick = new int[Pads];

    /// <summary>
    /// Every connected pad, asked afresh each frame, so one plugged in during play works at once. The left
    /// stick counts as the D-pad: a push past half way is one press, and it must come back before the next.
    /// </summary>
    public void PollPads(InputState state)
    {
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!IsGamepadAvailable(pad)) { _stick[pad] = 0; continue; }
            foreach (var (rb, button) in PadMap)
                if (IsGamepadButtonPressed(pad, rb)) state.PressPad(button);
            float x = GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            int dir = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickDeadZone ? 0
                : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? (int)PadButton.Right : (int)PadButton.Left)
                : (y > 0 ? (int)PadButton.Down : (int)PadButton.Up);
            if (dir != 0 && dir != _stick[pad]) state.PressPad((PadButton)dir);
            _stick[pad] = dir;
        }
    }

    /// <summary>The keyboard alone (when something else drives the pointer).</summary>
    public void PollKeys(InputState state)
    {
        // Two raylib keys may be one game key (both Enter keys), so the held state is gathered first.
        Array.Clear(_held);
        foreach (var (rk, key) in Map) _held[(int)key] |= IsKeyDown(rk);
        foreach (var (_, key) in Map) state.SetKeyHeld(key, _held[(int)key]);
        // The queue keeps presses that were released within the same frame (a quick tap of Escape).
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            Key key = ToKey(k);
            if (key != Key.None) state.PressKey(key);
        }
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) state.AddTyped(c);
    }

    public void Dispose() => _presses?.Dispose();

    /// <summary>The game's key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key ToKey(int raylibKey) =>
        (uint)raylibKey < (uint)ByRaylibKey.Length ? ByRaylibKey[raylibKey] : Key.None;

    private static Key[] BuildLookup()
    {
        int max = 0;
        foreach (var (rk, _) in Map) max = Math.Max(max, (int)rk);
        var table = new Key[max + 1];
        foreach (var (rk, key) in Map) table[(int)rk] = key;
        return table;
    }

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
