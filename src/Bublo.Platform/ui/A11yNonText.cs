using Bublo.Platform.Engine;

namespace Bublo.Platform.Ui;

/// <summary>
/// Marks a drawing a player must make out to play or to read a state (an outline to fill, the colour of a
/// switched-on choice): the accessibility audit holds what it draws to 3:1 against what lies beneath it.
/// Icons on buttons and the key focus ring are checked without a mark.
/// </summary>
public sealed class A11yNonText : Component
{
    /// <summary>What the audit calls it; the object's name when empty.</summary>
    public string Label { get; set; } = "";
    /// <summary>Drawings of one group (the outlines of a picture) read together: each is measured against what lies beneath the group.</summary>
    public string Group { get; set; } = "";
}
