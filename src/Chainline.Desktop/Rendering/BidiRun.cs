namespace Chainline.Desktop.Rendering;

/// <summary>A range of a line that reads in one direction, in the order the runs appear from left to right.</summary>
public readonly record struct BidiRun(int start, int length, bool rightToLeft);
