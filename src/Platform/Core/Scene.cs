/*
 * Holds just a name, so scenes with equal names compare equal.
 */
namespace TableFootball.Platform;

public readonly record struct Scene(string name);
