namespace Trellis.Engine;

/// <summary>Where one character of the laid-out string sits: the pen position before it and its advance.</summary>
public readonly record struct TextCharInfo(float CursorX, float BaselineY, float Advance, int Line);
