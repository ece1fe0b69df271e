/*
 * Lays out the play-limits panel from top to bottom: the two limit inputs with their save button,
 * the break buttons, then the close button and a loader. Build creates the controller first, so
 * that buttons can call its methods and the widgets it reads later can be stored in its fields as
 * they are made.
 */
using System.Numerics;
using Kavelo.Client.Platform;
using Kavelo.Client.SetupResults;

namespace Kavelo.Client.Account;

/// <summary>Builds the play-limits panel of the account screen into its box, wired to a new <see cref="PlayLimitsController"/>.</summary>
public static class PlayLimitsPanel
{
    /// <summary>
    /// Returns the controller without attaching it to a node or setting its alert and pictures;
    /// these are left to the caller.
    /// </summary>
    public static PlayLimitsController Build(Node box)
    {
        var muted = MenuWidgets.PanelMuted;
        var limits = new PlayLimitsController();
        Widgets.Text(box, "LimitsTitle", new Vector2(0, -370), new Vector2(1100, 70), "Play limits", 48, bold: true);
        Widgets.Text(box, "DailyCaption", new Vector2(-260, -270), new Vector2(440, 50), "Daily deposit limit", 28, muted, TextAlignment.Left);
        limits.daily_limit = Widgets.Input(box, "daily_limit", new Vector2(230, -270), new Vector2(420, 70), "Coins, empty for none", TextInputKind.Number, 7);
        Widgets.Text(box, "WeeklyCaption", new Vector2(-260, -185), new Vector2(440, 50), "Weekly deposit limit", 28, muted, TextAlignment.Left);
        limits.weekly_limit = Widgets.Input(box, "weekly_limit", new Vector2(230, -185), new Vector2(420, 70), "Coins, empty for none", TextInputKind.Number, 7);
        Widgets.Text(box, "LimitsNote", new Vector2(0, -120), new Vector2(1100, 40), "A lower limit applies at once; a higher one after 24 hours.", 24, muted);
        Widgets.CaptionedButton(box, "SaveLimitsButton", new Vector2(0, -55), new Vector2(320, 70), "Save limits", limits.save_limits, new Rgba(56, 142, 60));
        // Stays blank until the controller's Show writes the daily and weekly lines into it.
        limits.limits_state = Widgets.Text(box, "limits_state", new Vector2(0, 30), new Vector2(1100, 80), "", 24);
        limits.limits_state.Wrap = true;

        Widgets.Text(box, "BreakTitle", new Vector2(0, 120), new Vector2(1100, 50), "Take a break from paid play", 32, bold: true);
        int[] days = [1, 7, 30];
        for (var i = 0; i < days.Length; i++)
        {
            // Each button needs its own copy: a lambda reading days[i] would see i after the loop,
            // 3, and index past the end.
            var length = days[i];
            // Centres fall at x = -300, 0 and 300; with a width of 260 that leaves gaps of 40.
            Widgets.CaptionedButton(box, "Break" + length, new Vector2(-300 + i * 300, 195), new Vector2(260, 70), length == 1 ? "1 day" : length + " days", () => limits.take_break(length), MenuWidgets.CloseColour);
        }
        limits.break_state = Widgets.Text(box, "break_state", new Vector2(0, 265), new Vector2(1100, 44), "", 26);
        Widgets.Text(box, "BreakNote", new Vector2(0, 310), new Vector2(1100, 40), "No top-ups and no tournaments until the break ends; it cannot be shortened.", 22, muted);
        // Hides the box's parent, not the box, so the box must have a parent by the time this is
        // pressed.
        Widgets.CaptionedButton(box, "CloseLimitsButton", new Vector2(0, 375), new Vector2(300, 70), "Close", () => box.Parent!.SetActive(false));

        // Added last and as large as the box, so it is drawn over the widgets above while a
        // request runs.
        var loading = BusyIndicator.Build("limits_loader", box.Size);
        limits.loader = box.AddChild(loading).RequireComponent<BusyIndicator>();
        return limits;
    }
}
