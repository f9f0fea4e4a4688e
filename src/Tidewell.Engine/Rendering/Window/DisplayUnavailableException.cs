namespace Tidewell.Engine;

/// <summary>The window could not open: no display, no OpenGL 3.3, or no native graphics library.</summary>
public sealed class DisplayUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
