namespace TableFootball;

/// <summary>
/// A small picture of a formation on the set-up screen: a miniature pitch with the side's five
/// units where the formation puts them. The positions are the match's formation table, copied
/// here so the set-up screen draws without the match code.
/// </summary>
public sealed class FormationSketch : Component
{
    /// <summary>Unit positions (x, y on the pitch) of formations 0 to 4, for the side defending negative x.</summary>
    public static readonly Vec2[][] Positions =
    {
        new Vec2[] { new(-15f, -0.75f), new(-10f, 4.25f), new(-10f, -5.75f), new(-4.5f, 1.25f), new(-4.5f, -2.75f) },
        new Vec2[] { new(-14f, -0.75f), new(-9.5f, -0.75f), new(-7f, 2.75f), new(-7f, -4.25f), new(-3f, -0.75f) },
        new Vec2[] { new(-15f, -0.75f), new(-11f, 2.75f), new(-11f, -4.25f), new(-6f, -0.75f), new(-3f, -0.75f) },
        new Vec2[] { new(-14f, -0.75f), new(-11f, 4.75f), new(-11f, 1.25f), new(-11f, -2.75f), new(-11f, -6.25f) },
        new Vec2[] { new(-15f, -0.75f), new(-12.5f, 1.75f), new(-9f, 3.75f), new(-5f, 4.75f), new(-1.5f, 4.75f) },
    };

    /// <summary>Half the pitch's length and width in match units, mapped onto the sketch's edges.</summary>
    public const float PitchHalfLength = 17f, PitchHalfWidth = 7.9f;

    /// <summary>True for the side that defends the goal at positive x: its positions are mirrored.</summary>
    public bool mirrored;

    /// <summary>Size of the miniature pitch in the sketch's local units.</summary>
    public Vec2 size = new(5.4f, 2.9f);

    /// <summary>The five unit markers, children of this object.</summary>
    public List<GameObject> units = new();

    /// <summary>Puts the markers where the formation stands and dresses them in the team's disc.</summary>
    public void Show(int formation, Texture? unitTexture)
    {
        bool known = (uint)formation < (uint)Positions.Length;
        for (int i = 0; i < units.Count; i++)
        {
            var marker = units[i];
            marker.SetActive(known && i < 5);
            if (!known || i >= 5) continue;
            var p = Positions[formation][i];
            float x = (mirrored ? -p.X : p.X) / PitchHalfLength * size.X * 0.5f;
            float y = p.Y / PitchHalfWidth * size.Y * 0.5f;
            var z = marker.transform.localPosition.Z;
            marker.transform.localPosition = new Vec3(x, y, z);
            if (unitTexture != null && marker.GetComponent<Renderer>() is { } r) r.material.mainTexture = unitTexture;
        }
    }
}
