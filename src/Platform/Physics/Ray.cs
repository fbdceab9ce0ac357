/*
 * Pairs a start point with a direction, stored as given without normalising.
 */
namespace TableFootball.Platform;

public readonly record struct Ray(Vec3 origin, Vec3 direction);
