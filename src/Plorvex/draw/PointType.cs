namespace Plorvex.Draw;

/// <summary>The kind of an accepted stroke point.</summary>
public enum PointType { Begin = 0, Middle = 1, End = 2 }
