namespace Flipside.Platform;

/// <summary>Gamepad buttons the game listens to, by position (A is the lower face button).</summary>
public enum PadButton
{
    None, Up, Down, Left, Right, A, B, X, Y, LeftShoulder, RightShoulder, Start, Select,
    Count,
}

/// <summary>What a key or a pad button means to a screen driven without a pointer.</summary>
public enum NavAction { Up, Down, Left, Right, Press, Back, Next, Previous, NextPower, PreviousPower }

/// <summary>
/// Keyboard and gamepad read as one: arrows / WASD / D-pad move, Enter / Space / A press,
/// Escape / B go back, Tab / X step forwards (Shift+Tab / Y back), the shoulders step through the powers.
/// </summary>
public static class Navigation
{
    public static bool Pressed(InputState input, NavAction action) => action switch
    {
        NavAction.Up => Any(input, Key.Up, Key.W, PadButton.Up),
        NavAction.Down => Any(input, Key.Down, Key.S, PadButton.Down),
        NavAction.Left => Any(input, Key.Left, Key.A, PadButton.Left),
        NavAction.Right => Any(input, Key.Right, Key.D, PadButton.Right),
        NavAction.Press => Any(input, Key.Enter, Key.Space, PadButton.A),
        NavAction.Back => input.BackPressed,
        NavAction.Next => (input.GetKeyDown(Key.Tab) && !Shift(input)) || input.GetPadDown(PadButton.X),
        NavAction.Previous => (input.GetKeyDown(Key.Tab) && Shift(input)) || input.GetPadDown(PadButton.Y),
        NavAction.NextPower => input.GetPadDown(PadButton.RightShoulder),
        NavAction.PreviousPower => input.GetPadDown(PadButton.LeftShoulder),
        _ => false,
    };

    /// <summary>The direction pressed this frame as a screen vector (y down), or zero.</summary>
    public static System.Numerics.Vector2 Direction(InputState input)
    {
        // Letters with Control held belong to shortcuts (Ctrl+D, Ctrl+S...), not to moving.
        if (Pressed(input, NavAction.Up) && !LetterWithControl(input, Key.W)) return new(0f, -1f);
        if (Pressed(input, NavAction.Down) && !LetterWithControl(input, Key.S)) return new(0f, 1f);
        if (Pressed(input, NavAction.Left) && !LetterWithControl(input, Key.A)) return new(-1f, 0f);
        if (Pressed(input, NavAction.Right) && !LetterWithControl(input, Key.D)) return new(1f, 0f);
        return default;
    }

    /// <summary>The number key 1–9 pressed this frame (0 for none).</summary>
    public static int NumberPressed(InputState input)
    {
        if (input.Control) return 0;
        for (int n = 1; n <= 9; n++)
            if (input.GetKeyDown(Key.D0 + n)) return n;
        return 0;
    }

    private static bool LetterWithControl(InputState input, Key letter) =>
        input.Control && input.GetKeyDown(letter) && !input.GetKeyDown(letter switch
        {
            Key.W => Key.Up, Key.S => Key.Down, Key.A => Key.Left, _ => Key.Right,
        });

    private static bool Shift(InputState input) => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    private static bool Any(InputState input, Key a, Key b, PadButton pad) =>
        input.GetKeyDown(a) || input.GetKeyDown(b) || input.GetPadDown(pad);
}
