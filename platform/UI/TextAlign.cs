/*
 * Sets which side a label's text aligns to.
 */
namespace Teezooka.Platform.UI;

/// <summary>
/// An unset value reads as Left, the zero member.
/// </summary>
public enum TextAlign { Left, Center, Right }
