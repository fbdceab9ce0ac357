/*
 * Tells the two ends of an online match apart.
 */
namespace TableFootball.Online;

/// <summary>
/// An unset field reads as None, the zero value.
/// </summary>
public enum OnlineRole { None, Host, Guest }
