/*
 * Checks line wrapping, shrinking type to a width and the size of a laid-out block. Simple letter
 * widths stand in for real fonts, so the expected numbers can be worked out by hand.
 */
namespace LittlePlanets.Engine.Tests.UI;

public class TextLayoutTests
{
    [Theory]
    [InlineData("hello world foo", 11, "hello world|foo")]
    [InlineData("hello world", 5, "hello|world")]
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")]
    [InlineData("go abcdefghij", 4, "go|abcd|efgh|ij")]
    [InlineData("one\n\ntwo", 10, "one||two")]
    [InlineData("a   b", 10, "a b")]
    [InlineData("", 10, "")]
    public void Wrap_breaks_at_spaces_then_inside_words_too_long_for_a_line(string text, float width, string expected)
    {
        var lines = new List<string>();
        // Measuring by `Length` makes the width a letter count. "hello world" is 11 letters and
        // fits a width of 11, so the limit is inclusive. Empty text must still give one empty
        // line, because splitting "" yields one entry.
        TextLayout.Wrap(text, width, s => s.Length, lines);
        Assert.Equal(expected.Split('|'), lines);
    }

    [Theory]
    // Ten letters at half the type size each: 60 px type fills 300 px.
    [InlineData(100, 20, 300, 55.2f, 60f)]
    [InlineData(100, 80, 300, 80f, 80f)]
    [InlineData(40, 20, 300, 40f, 40f)]
    public void Shrink_to_fit_lowers_the_type_until_the_text_fits(float fontSize, float minSize, float width, float low, float high)
    {
        var label = new SceneObject("Title").AddComponent<Label>();
        label.Text = "ABCDEFGHIJ";
        label.FontSize = fontSize;
        label.MinFontSize = minSize;
        label.ShrinkToFit = true;
        label.Wrap = false;

        // At 100 px the text needs 500 px, so it shrinks to 60 or slightly less. A minimum of 80
        // wins even though the text then needs 400 px, and 40 px type already fits at 200 px and
        // stays.
        var block = TextLayout.Layout(label, new Rect(0, 0, width, 200), 1f, ApproximateTextMeasurer.Instance);

        Assert.InRange(block.PixelSize, low, high);
        Assert.Single(block.Lines);
    }

    [Fact]
    public void A_wrapped_block_is_as_tall_as_its_lines()
    {
        var label = new SceneObject("Prompt").AddComponent<Label>();
        label.Text = "TAP THE PLANET TO WALK";
        label.FontSize = 40;
        label.LineSpacing = 1.5f;

        // 20 px per letter at 40 px type: "TAP THE PLANET" (14) fits 300 px, "TO WALK" goes below.
        var block = TextLayout.Layout(label, new Rect(0, 0, 300, 500), 1f, ApproximateTextMeasurer.Instance);

        Assert.Equal(new[] { "TAP THE PLANET", "TO WALK" }, block.Lines);
        // Line spacing counts between lines only: 40 × 1.5 = 60 for the first line, plus a plain
        // 40 for the last.
        Assert.Equal(60 + 40, block.Size.Y, 3);
        Assert.Equal(280, block.Size.X, 3);
        // Laying out an unchanged label with equal arguments returns the very same block, not an
        // equal new one.
        Assert.Same(block, TextLayout.Layout(label, new Rect(0, 0, 300, 500), 1f, ApproximateTextMeasurer.Instance));
    }
}
