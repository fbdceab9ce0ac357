/*
 * Tells an introduced player which side it takes.
 */
namespace TableFootball.Rendezvous;

/// <summary>
/// Sent as a byte; readers reject 0 or 3.
/// </summary>
public enum PlayerRole : byte { Host = 1, Guest = 2 }
