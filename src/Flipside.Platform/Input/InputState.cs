using System.Numerics;

namespace Flipside.Platform;

/// <summary>Keys the game listens to. The device back key is <see cref="Escape"/>.</summary>
public enum Key
{
    None, Escape, Enter, Space, Left, Right, Up, Down, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftControl, RightControl, LeftShift, RightShift,
}

/// <summary>
/// This frame's input, filled by the host's input source before the frame runs. Pointer positions
/// are in window pixels, y down.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.RightShift + 1;
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];
    private readonly System.Text.StringBuilder _typed = new(16);

    /// <summary>Most characters kept per frame; a stuck key or a pasted flood cannot grow the buffer.</summary>
    public const int MaxTypedPerFrame = 64;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>The device back key (or a gamepad's B) was pressed this frame.</summary>
    public bool BackPressed => _pressed[(int)Key.Escape] || _padPressed[(int)PadButton.B];

    /// <summary>A gamepad button went down this frame (any pad).</summary>
    public bool GetPadDown(PadButton button) => _padPressed[(int)button];

    public void PressPad(PadButton button)
    {
        if (button is > PadButton.None and < PadButton.Count) _padPressed[(int)button] = true;
    }

    /// <summary>Characters typed this frame, in order (layout and dead keys applied); no control characters.</summary>
    public string TypedText => _typed.ToString();

    public bool HasTypedText => _typed.Length > 0;

    /// <summary>Adds one typed Unicode code point; control characters, surrogates and invalid values are dropped.</summary>
    public void AddTyped(int codePoint)
    {
        if (!System.Text.Rune.IsValid(codePoint)) return;
        var rune = new System.Text.Rune(codePoint);
        if (System.Text.Rune.IsControl(rune)) return;
        if (_typed.Length + rune.Utf16SequenceLength > MaxTypedPerFrame) return;
        Span<char> buf = stackalloc char[2];
        int n = rune.EncodeToUtf16(buf);
        _typed.Append(buf[..n]);
    }

    public bool GetKeyDown(Key key) => _pressed[(int)key];
    public bool GetKey(Key key) => _down[(int)key];
    public bool Control => _down[(int)Key.LeftControl] || _down[(int)Key.RightControl];

    /// <summary>Clears the per-frame edges; held state persists.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_padPressed);
        _typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0f;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    public void AddWheel(float delta) => WheelDelta += delta;

    public void PressKey(Key key)
    {
        _pressed[(int)key] = true;
        _down[(int)key] = true;
    }

    public void SetKeyHeld(Key key, bool held) => _down[(int)key] = held;
}

/// <summary>Feeds a frame's input into <see cref="InputState"/>; the desktop reads the window, tests script it.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
