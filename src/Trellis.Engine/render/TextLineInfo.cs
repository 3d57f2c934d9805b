namespace Trellis.Engine;

/// <summary>One laid-out line: its first character, its top (y up, relative to the pivot), height and baseline.</summary>
public readonly record struct TextLineInfo(int StartCharIndex, float TopY, float Height, float BaselineY, float Width);
