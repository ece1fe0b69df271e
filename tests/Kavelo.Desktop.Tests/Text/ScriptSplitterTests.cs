/*
 * Checks that ScriptSplitter cuts a text into Latin and Devanagari runs that follow each other
 * without a gap or an overlap.
 */
using Kavelo.Desktop.Text;

namespace Kavelo.Desktop.Tests.Text;

public class ScriptSplitterTests
{
    /// <summary>
    /// In "Coin 50 सिक्के" the digits and both spaces stay with the Latin run, so it has length 8
    /// and the next run starts at 8.
    /// </summary>
    [Theory]
    [InlineData("Score", "Latin:Score")]
    [InlineData("सेटिंग्स", "Devanagari:सेटिंग्स")]
    [InlineData("क्षमा करें", "Devanagari:क्षमा करें")]
    [InlineData("Coin 50 सिक्के", "Latin:Coin 50 |Devanagari:सिक्के")]
    [InlineData("स्कोर: 12", "Devanagari:स्कोर|Latin:: 12")]
    [InlineData("  ", "Latin:  ")]
    [InlineData("", "")]
    public void Splits_into_runs_by_script(string text, string expected)
    {
        var runs = ScriptSplitter.Split(text)
            .Select(r => $"{r.Script}:{text.Substring(r.Start, r.Length)}");
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Fact]
    public void Runs_cover_the_whole_string_without_gaps()
    {
        const string text = "Hello नमस्ते world दुनिया!";
        var runs = ScriptSplitter.Split(text);
        int next = 0;
        foreach (var run in runs)
        {
            // Each run must start where the last one ended, and the lengths must add up to the
            // whole text.
            Assert.Equal(next, run.Start);
            next += run.Length;
        }
        Assert.Equal(text.Length, next);
    }
}
