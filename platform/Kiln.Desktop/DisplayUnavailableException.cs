namespace Kiln.Desktop;

/// <summary>There is no display the window could open on; the message is a one-line reason for the user.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
