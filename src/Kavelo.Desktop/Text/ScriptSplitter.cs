using System.Text;

namespace Kavelo.Desktop.Text;

/// <summary>Splits a string into runs by script so each run can be shaped with the font that covers it.</summary>
public static class ScriptSplitter
{
    public static List<ScriptRun> Split(string text)
    {
        var runs = new List<ScriptRun>();
        int runStart = 0;
        TextScript? runScript = null;
        int index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var script = Classify(rune);
            if (script is { } s && runScript is { } current && s != current)
            {
                runs.Add(new ScriptRun(runStart, index - runStart, current));
                runStart = index;
            }
            if (script is not null)
                runScript = script;
            index += rune.Utf16SequenceLength;
        }
        if (index > runStart)
            runs.Add(new ScriptRun(runStart, index - runStart, runScript ?? TextScript.Latin));
        return runs;
    }

    /// <summary>The script of a character, or null for characters that belong to whichever run they sit in.</summary>
    public static TextScript? Classify(Rune rune)
    {
        int c = rune.Value;
        if (c is (>= 0x0900 and <= 0x097F) or (>= 0xA8E0 and <= 0xA8FF) or (>= 0x1CD0 and <= 0x1CFF))
            return TextScript.Devanagari;
        // Spaces, joiners and combining marks stay with their neighbours so a Hindi phrase stays one run.
        if (c is ' ' or 0x00A0 or 0x200C or 0x200D or 0x25CC)
            return null;
        var category = Rune.GetUnicodeCategory(rune);
        if (category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark)
            return null;
        return TextScript.Latin;
    }
}
