/*
 * Covers the compact text that play steps are stored in: a fixed example is written, compared
 * letter for letter, and read back, and malformed texts must throw. Changing the format breaks
 * records already written.
 */
namespace Kavelo.Rules.Tests;

public class PlayStepsTests
{
    [Fact]
    public void Steps_come_back_as_written_to_the_millisecond_from_the_first()
    {
        PlayStep[] steps =
        [
            new(PlayStepKind.Start, 2, 0, 500), new(PlayStepKind.Clock, -1, 0, 499.75), new(PlayStepKind.Roll, 2, 6, 501.2),
            new(PlayStepKind.Roll, 2, 6, 501.2), new(PlayStepKind.Move, 2, 3, 1234.5678), new(PlayStepKind.LoseStep, 0, 0, 1300),
            new(PlayStepKind.Leave, 3, 0, 1300.001), new(PlayStepKind.TurnChange, -1, 0, 1301),
        ];
        var text = PlaySteps.Write(steps);
        Assert.Equal("S2C-6yR2614aR26M23fpvcL01ehkQ31Trr", text);
        var read = PlaySteps.Read(text);
        Assert.Equal(steps.Select(s => (s.Kind, s.Seat, s.Value)), read.Select(s => (s.Kind, s.Seat, s.Value)));
        // Times come back relative to the first step, rounded to milliseconds: 1234.5678 returns
        // as 734.568, and the clock step before the start as -0.25.
        Assert.Equal(steps.Select(s => Math.Round(s.At - 500, 3)), read.Select(s => s.At));
    }

    [Theory]
    [InlineData("X1")]
    [InlineData("R")]
    [InlineData("R07")]
    [InlineData("R40")]
    [InlineData("M14")]
    [InlineData("S0-")]
    [InlineData("S0!")]
    public void A_malformed_text_is_refused(string text) => Assert.Throws<FormatException>(() => PlaySteps.Read(text));
}
