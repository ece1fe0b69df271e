/*
 * Gives the console's pages common formatting: UTC timestamps, page slices of queries and bar
 * plots built as SVG text. Numbers and dates use the invariant culture, so the server's locale
 * cannot put a decimal comma into SVG coordinates.
 */
using System.Globalization;
using Microsoft.AspNetCore.Html;

namespace Kavelo.Server.Operator;

/// <summary>Small helpers the console's pages share: times, paging, plots.</summary>
public static class Ui
{
    public const int PageSize = 25;

    public static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Time(long? ms) => ms is { } v ? Time(v) : "";

    /// <summary>
    /// Page numbers start at 1, and lower ones read as the first. Page 3 skips 50 rows and takes up
    /// to 26: the one beyond PageSize reveals that another page follows. The query must already be
    /// ordered for pages to be stable.
    /// </summary>
    public static IQueryable<T> PageOf<T>(this IQueryable<T> query, int page) => query.Skip(Math.Max(0, page - 1) * PageSize).Take(PageSize + 1);

    /// <summary>A bar plot as inline SVG: one bar per value, the largest value and the first and last labels written out.</summary>
    public static IHtmlContent Bars(string title, IReadOnlyList<(string Label, double Value)> points, string color = "#2f6fb5", int width = 560, int height = 150)
    {
        // Never below 1, so a plot of zeros does not divide by zero; a largest value of 0.5
        // therefore fills half the height.
        var max = Math.Max(1, points.Count == 0 ? 1 : points.Max(p => p.Value));
        var plotHeight = height - 30;
        var barWidth = points.Count == 0 ? 0 : (double)(width - 40) / points.Count;
        var svg = new System.Text.StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"plot\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{Esc(title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"12\" class=\"pt\">{Esc(title)} (max {max:0.##})</text>");
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"36\" y1=\"{plotHeight + 16}\" x2=\"{width}\" y2=\"{plotHeight + 16}\" stroke=\"#999\"/>");
        for (var i = 0; i < points.Count; i++)
        {
            // At the default height the baseline is at 136 and the tallest bar is 112 high, so it
            // stops at 24, below the title.
            var h = points[i].Value / max * (plotHeight - 8);
            svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{36 + i * barWidth:0.##}\" y=\"{plotHeight + 16 - h:0.##}\" width=\"{Math.Max(1, barWidth - 1):0.##}\" height=\"{h:0.##}\" fill=\"{color}\"><title>{Esc(points[i].Label)}: {points[i].Value:0.##}</title></rect>");
        }
        if (points.Count > 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"36\" y=\"{height - 2}\" class=\"pl\">{Esc(points[0].Label)}</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{width}\" y=\"{height - 2}\" text-anchor=\"end\" class=\"pl\">{Esc(points[^1].Label)}</text>");
        }
        svg.Append("</svg>");
        // HtmlString is rendered without further encoding, which is why the title and labels go
        // through Esc above.
        return new HtmlString(svg.ToString());
    }

    private static string Esc(string text) => System.Net.WebUtility.HtmlEncode(text);
}
