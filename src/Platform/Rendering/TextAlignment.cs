/*
 * Selects whether each text line starts at, centres on or ends at its label's anchor.
 */
namespace TableFootball.Platform;

public enum TextAlignment { Left, Center, Right }
