/*
 * Sorts a join as good or by the one reason it fails.
 */
namespace TableFootball.Online;

public enum JoinCheck { Good, Malformed, OtherGame, OtherVersion }
