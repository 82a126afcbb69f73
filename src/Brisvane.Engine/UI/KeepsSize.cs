using Brisvane.Engine.Scene;

namespace Brisvane.Engine.UI;

/// <summary>
/// Marks a rectangle that <see cref="TextRelayout"/> never grows nor lays out anew: a bar whose size its
/// screen fixes (the play screen's bars, which leave the board its room). Its texts grow as far as their
/// own rectangles allow.
/// </summary>
public sealed class KeepsSize : Component
{
}
