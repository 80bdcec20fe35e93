using Flipside.Platform;
using Raylib_cs;

namespace Flipside.Desktop;

/// <summary>The window system's clipboard, through the window's own calls (main thread only, like the window).</summary>
public sealed class RaylibClipboard : IClipboard
{
    // A clipboard can hold anything: no more than this is read into the game.
    private const int MostChars = 200_000;

    public string GetText()
    {
        string? text = Raylib.GetClipboardText_();
        if (string.IsNullOrEmpty(text)) return "";
        return text.Length > MostChars ? text[..MostChars] : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
