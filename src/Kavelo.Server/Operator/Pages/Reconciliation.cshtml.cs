/*
 * Shows finance one day's reconciliation, or hands the same day out as a CSV file. Both handlers
 * take the day from the query string and fall back to today.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;

namespace Kavelo.Server.Operator.Pages;

[Authorize(Policy = OperatorConsole.Finance)]
public sealed class ReconciliationModel(Reconciliation reconciliation, TimeProvider clock) : ConsolePage
{
    [BindProperty(SupportsGet = true, Name = "day")]
    public DateOnly? Date { get; set; }

    public Reconciliation.Day? Day { get; private set; }

    public async Task OnGetAsync() => Day = await reconciliation.ForAsync(Date ?? Today);

    public async Task<IActionResult> OnGetCsvAsync()
    {
        var day = await reconciliation.ForAsync(Date ?? Today);
        return File(Encoding.UTF8.GetBytes(Reconciliation.Csv(day)), "text/csv", $"kavelo-{day.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}.csv");
    }

    /// <summary>
    /// Days turn at midnight UTC: at 01:30 in a UTC+5:30 zone this is still the previous date.
    /// </summary>
    private DateOnly Today => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
}
