/*
 * Compares two ways of giving a label its text: the Text property, which takes a string, and
 * SetText, which takes characters so that a clock can change without a new string each time. The
 * first test follows the text as it is read back, using reference equality to show when a string
 * is reused. The second draws one label of each kind into a Recorder and requires the same text at
 * the same positions.
 */
using System.Numerics;

namespace Engine.Tests.Ui;

/// <summary>A label's text given in place (a running clock) against the text given as a string.</summary>
public sealed class UiTextTests
{
    [Fact]
    public void TextGivenInPlace_ReadsBackAsTheSame_AndMakesNoNewStringWhileUnchanged()
    {
        var label = new UiText { Text = "Lap  1:02.50" };
        var before = label.Text;
        label.SetText("Lap  1:02.50");
        // Same characters as before, so the string already held is kept.
        Assert.Same(before, label.Text);

        label.SetText("Lap  1:02.52");
        var read = label.Text;
        Assert.Equal("Lap  1:02.52", read);
        // The string made by the first read is held for later reads until the characters change.
        Assert.Same(read, label.Text);
        label.SetText("Lap  1:02.52".AsSpan());
        Assert.Same(read, label.Text);

        // Longer and shorter texts than the characters kept so far, and back to a string.
        var longer = new string('9', 40) + ":00.00";
        // 46 characters, well past the earlier 12, so the kept storage has to grow; the empty text
        // then checks that no old characters remain.
        label.SetText(longer);
        Assert.Equal(longer, label.Text);
        label.SetText("");
        Assert.Equal("", label.Text);
        label.SetText("1.00");
        label.Text = "GO !";
        Assert.Equal("GO !", label.Text);
        // Compared against text that was last set as a string, so switching between the two ways
        // must not leave stale characters.
        label.SetText("GO !");
        Assert.Equal("GO !", label.Text);
    }

    /// <summary>Records what is drawn; every character is 10 pixels wide.</summary>
    private sealed class Recorder : IOverlayDrawer
    {
        /// <summary>
        /// FromChars tells which DrawText overload was called: true for the span one, false for the
        /// string one.
        /// </summary>
        public readonly List<(string Text, Vector2 At, bool FromChars)> Drawn = new();
        public void FillRect(Rect rect, Color color) { }
        public void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) { }
        public void DrawTexture(Texture texture, Rect? source, Rect dest, Color tint) { }
        public void DrawTextureQuad(Texture texture, Rect? source, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color tint) { }
        public void DrawText(string text, Vector2 position, float size, Color color, float rotationDegrees = 0) => Drawn.Add((text, position, false));
        public Vector2 MeasureText(string text, float size) => new(text.Length * 10, size);
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) => Drawn.Add((new string(text), position, true));
        /// <summary>
        /// Must measure just as the string overload does, or the two labels would be aligned
        /// differently.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * 10, size);
        public void BeginScissor(Rect rect) { }
        public void EndScissor() { }
    }

    /// <summary>
    /// The label is 120 wide: "1:02.50" measures 7 x 10 = 70 and fits on one line, while the 21
    /// characters of "Ahead  +1.25 and more" measure 210 and must wrap.
    /// </summary>
    [Theory]
    [InlineData("1:02.50", TextAnchor.UpperLeft, true, true)]
    [InlineData("1:02.50", TextAnchor.MiddleCenter, true, true)]
    [InlineData("1:02.50", TextAnchor.LowerRight, false, true)]
    [InlineData("Ahead  +1.25 and more", TextAnchor.UpperLeft, true, false)]  // too wide: wraps, as a string
    [InlineData("Lap\n2/3", TextAnchor.MiddleLeft, true, false)]             // two lines, as a string
    public void TextGivenInPlace_IsDrawnWhereTheSameString_WouldBe(string text, TextAnchor anchor, bool wrap, bool fromChars)
    {
        using var host = TestHost.Create();
        // Each call makes a separate label with the same settings, so only the way the text is
        // given differs.
        UiText Label() => host.ActiveScene.CreateObject("label").AddComponent(
            new UiText { FontSize = 20, Alignment = anchor, Wrap = wrap, ScreenRect = new Rect(100, 50, 120, 40) });
        var asString = new Recorder();
        var plain = Label();
        plain.Text = text;
        plain.OnDraw(asString);

        var inPlace = new Recorder();
        var label = Label();
        label.SetText(text);
        label.OnDraw(inPlace);
        // Drawn twice to show that a repeated draw of unchanged text gives the same result and
        // takes the same path.
        label.OnDraw(inPlace);

        // The string label was drawn once, so its record is doubled to match the two draws.
        Assert.Equal(asString.Drawn.Concat(asString.Drawn).Select(d => (d.Text, d.At)), inPlace.Drawn.Select(d => (d.Text, d.At)));
        Assert.All(inPlace.Drawn, d => Assert.Equal(fromChars, d.FromChars));
    }
}
