using Flipside.Platform;

namespace Flipside.Tests.Platform;

public sealed class TypedTextTests
{
    [Theory]
    [InlineData(new[] { 0x41, 0x79, 0x15F, 0x65 }, "Ayşe")]
    [InlineData(new[] { 0x130, 0x131 }, "İı")]
    [InlineData(new[] { 0x1F600 }, "\U0001F600")]           // outside the basic plane: a surrogate pair
    [InlineData(new[] { 0x08, 0x0D, 0x1B, 0x7F, 0x61 }, "a")] // backspace, enter, escape, delete come as keys
    [InlineData(new[] { 0xD800, -1, 0x110000, 0x62 }, "b")]   // a lone surrogate or no code point at all
    public void Keeps_printable_characters_in_order(int[] codePoints, string expected)
    {
        var state = new InputState();
        foreach (int c in codePoints) state.AddTyped(c);
        Assert.Equal(expected, state.TypedText);
    }

    [Fact]
    public void Is_cleared_each_frame_and_bounded()
    {
        var state = new InputState();
        for (int i = 0; i < InputState.MaxTypedPerFrame * 3; i++) state.AddTyped('x');
        Assert.Equal(InputState.MaxTypedPerFrame, state.TypedText.Length);
        state.BeginFrame();
        Assert.False(state.HasTypedText);
    }

    [Fact]
    public void Headless_host_types_one_character_per_frame()
    {
        var host = new HeadlessHost();
        host.Type("Ayş");
        // Each character is its own frame; the last one is still the current frame's input.
        Assert.Equal("ş", host.Input.TypedText);
    }
}
