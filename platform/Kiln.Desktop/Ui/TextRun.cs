namespace Kiln.Desktop;

/// <summary>A stretch of one line drawn with one face.</summary>
public readonly record struct TextRun(bool Cjk, string Text);
