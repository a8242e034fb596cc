namespace Kiln.Desktop;

/// <summary>What a <see cref="UiDrawItem"/> draws.</summary>
public enum UiDrawKind { Image, Text }
