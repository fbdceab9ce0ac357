/*
 * Names three ways to apply a push; Force is the default.
 */
namespace TableFootball.Platform;

public enum ForceMode { Force, Impulse, VelocityChange }
