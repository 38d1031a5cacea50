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
        Assert.Same(before, label.Text);

        label.SetText("Lap  1:02.52");
        var read = label.Text;
        Assert.Equal("Lap  1:02.52", read);
        Assert.Same(read, label.Text);
        label.SetText("Lap  1:02.52".AsSpan());
        Assert.Same(read, label.Text);

        // Longer and shorter texts than the characters kept so far, and back to a string.
        var longer = new string('9', 40) + ":00.00";
        label.SetText(longer);
        Assert.Equal(longer, label.Text);
        label.SetText("");
        Assert.Equal("", label.Text);
        label.SetText("1.00");
        label.Text = "GO !";
        Assert.Equal("GO !", label.Text);
        label.SetText("GO !");
        Assert.Equal("GO !", label.Text);
    }
}
