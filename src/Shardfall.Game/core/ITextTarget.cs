namespace Shardfall.Game.Core;

/// <summary>
/// A component that shows a line of text: the label widget of a panel implements it, so controllers can write a
/// message into a child found by position without knowing the widget type.
/// </summary>
public interface ITextTarget
{
    /// <summary>The shown text.</summary>
    string Text { get; set; }
}
