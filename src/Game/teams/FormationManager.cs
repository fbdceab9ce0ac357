using TableFootball.Core;

namespace TableFootball.Teams;

/// <summary>
/// The five formations, written for the side that defends the goal at negative x. Sides that
/// defend the goal at positive x negate x themselves; y is never mirrored.
/// </summary>
public static class FormationManager
{
    /// <summary>Number of formations; a random formation is drawn from 0 to this − 1.</summary>
    public static readonly int formations = 5;

    /// <summary>Depth of every formation position, and of every unit a line-up places.</summary>
    public static readonly float fixedZ = MatchPhysics.PlayDepth;

    /// <summary>Added to the y offset of every row: the pitch is centred on this y.</summary>
    public static readonly float yFixer = MatchPhysics.CentreY;

    // (x, y offset) per formation and unit; unit 0 is always the rearmost.
    static readonly ImmutableArray<ImmutableArray<Vec2>> table =
    [
        [ new(-15f, 0f), new(-10f, 5f), new(-10f, -5f), new(-4.5f, 2f), new(-4.5f, -2f) ],
        [ new(-14f, 0f), new(-9.5f, 0f), new(-7f, 3.5f), new(-7f, -3.5f), new(-3f, 0f) ],
        [ new(-15f, 0f), new(-11f, 3.5f), new(-11f, -3.5f), new(-6f, 0f), new(-3f, 0f) ],
        [ new(-14f, 0f), new(-11f, 5.5f), new(-11f, 2f), new(-11f, -2f), new(-11f, -5.5f) ],
        [ new(-15f, 0f), new(-12.5f, 2.5f), new(-9f, 4.5f), new(-5f, 5.5f), new(-1.5f, 5.5f) ],
    ];

    /// <summary>
    /// The formation a stored number stands for: itself when the table has it, else the default
    /// formation 0, as an unknown team plays with the fallback ratings.
    /// </summary>
    public static int Known(int formation) => (uint)formation < (uint)table.Length ? formation : 0;

    /// <summary>The position of a unit in a formation; (0, 0, 0) for an index outside the table.</summary>
    public static Vec3 getPositionInFormation(int _formationIndex, int _UnitIndex)
    {
        if ((uint)_formationIndex >= (uint)table.Length) return Vec3.Zero;
        var row = table[_formationIndex];
        if ((uint)_UnitIndex >= (uint)row.Length) return Vec3.Zero;
        var p = row[_UnitIndex];
        return new Vec3(p.X, yFixer + p.Y, fixedZ);
    }
}
