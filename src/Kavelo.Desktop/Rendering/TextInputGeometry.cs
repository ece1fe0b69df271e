using System.Globalization;
using Kavelo.Client.Platform;
using Kavelo.Desktop.Text;

namespace Kavelo.Desktop.Rendering;

/// <summary>Where a text input's characters sit, shared by the renderer (caret, selection) and the mouse (click to place the caret).</summary>
public static class TextInputGeometry
{
    public const float Padding = 16;

    /// <summary>What the input shows: its text, or dots for a password.</summary>
    public static string Shown(TextInput input) =>
        input.Kind == TextInputKind.Password ? new string('•', input.Text.Length) : input.Text;

    /// <summary>The x of a character index from the text's start, in the input's local units.</summary>
    public static float XOf(TextShaper shaper, TextInput input, int index) =>
        shaper.Measure(Shown(input)[..Math.Clamp(index, 0, input.Text.Length)], input.FontSize, false);

    /// <summary>How far the text is shifted left so the caret stays inside the box.</summary>
    public static float Scroll(TextShaper shaper, TextInput input, float boxWidth)
    {
        float room = Math.Max(1, boxWidth - 2 * Padding);
        float caret = XOf(shaper, input, input.Caret);
        return Math.Max(0, caret - room);
    }

    /// <summary>The caret index nearest a point, given as x from the box's left edge; it never splits a character cluster.</summary>
    public static int IndexAt(TextShaper shaper, TextInput input, float boxWidth, float xFromLeft)
    {
        float x = xFromLeft - Padding + Scroll(shaper, input, boxWidth);
        var text = input.Text;
        int best = 0;
        float bestDistance = Math.Abs(x);
        foreach (int boundary in Boundaries(text))
        {
            float d = Math.Abs(XOf(shaper, input, boundary) - x);
            if (d < bestDistance)
            {
                best = boundary;
                bestDistance = d;
            }
        }
        return best;
    }

    private static IEnumerable<int> Boundaries(string text)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            yield return e.ElementIndex + ((string)e.Current).Length;
    }
}
