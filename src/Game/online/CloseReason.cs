/*
 * Names reasons for a close, each fitting one byte.
 */
namespace TableFootball.Online;

/// <summary>
/// An unset value is zero, so reads as Unknown.
/// </summary>
public enum CloseReason : byte { Unknown = 0, Left = 1, Abandoned = 2, Flood = 3 }
