using TableFootball.Teams;

namespace TableFootball.Frontend;

/// <summary>
/// A small picture of a formation on the set-up screen: a miniature pitch with the side's five
/// units where <see cref="FormationManager"/> puts them at kick-off.
/// </summary>
public sealed class FormationSketch : Component
{
    /// <summary>Half the match pitch's length and width, mapped onto the sketch's edges.</summary>
    public const float PitchHalfLength = 17f, PitchHalfWidth = 8f;

    /// <summary>True for the side that defends the goal at positive x: its positions are mirrored.</summary>
    public bool mirrored;

    /// <summary>Size of the miniature pitch in the sketch's local units.</summary>
    public Vec2 size = new(5.6f, 2.64f);

    /// <summary>The five unit markers, children of this object.</summary>
    public List<GameObject> units = new();

    /// <summary>Puts the markers where the formation stands and dresses them in the team's disc.</summary>
    public void Show(int formation, Texture? unitTexture)
    {
        bool known = (uint)formation < (uint)FormationManager.formations;
        for (int i = 0; i < units.Count; i++)
        {
            var marker = units[i];
            marker.SetActive(known && i < 5);
            if (!known || i >= 5) continue;
            var p = FormationManager.getPositionInFormation(formation, i);
            float x = (mirrored ? -p.X : p.X) / PitchHalfLength * size.X * 0.5f;
            float y = (p.Y - FormationManager.yFixer) / PitchHalfWidth * size.Y * 0.5f;
            marker.transform.localPosition = new Vec3(x, y, marker.transform.localPosition.Z);
            if (unitTexture != null && marker.GetComponent<Renderer>() is { } r) r.material.mainTexture = unitTexture;
        }
    }
}
