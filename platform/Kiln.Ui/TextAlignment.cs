/*
 * Names the horizontal placements a TextLabel can take within its rectangle, Center being its
 * default.
 */
namespace Kiln.Ui;

public enum TextAlignment { Left, Center, Right }
