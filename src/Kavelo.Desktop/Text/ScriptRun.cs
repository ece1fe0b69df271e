namespace Kavelo.Desktop.Text;

/// <summary>A stretch of a string, in UTF-16 units, written in one script.</summary>
public readonly record struct ScriptRun(int Start, int Length, TextScript Script);
