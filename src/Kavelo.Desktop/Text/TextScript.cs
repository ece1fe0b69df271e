namespace Kavelo.Desktop.Text;

/// <summary>The scripts our fonts are chosen by: Devanagari, and everything else (Latin, digits, punctuation).</summary>
public enum TextScript
{
    Latin,
    Devanagari,
}
