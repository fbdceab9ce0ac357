namespace TableFootball.Match;

/// <summary>Keeps the active ones of its buttons centred in a row, evenly spaced, as buttons are shown and hidden.</summary>
public sealed class ButtonRow : Component
{
    public List<GameObject> buttons = new();
    public float spacing = 6.4f;
    public float y;
    public float z = -0.1f;

    protected override void LateUpdate()
    {
        int shown = 0;
        foreach (var b in buttons) if (b.activeSelf) shown++;
        float x = -(shown - 1) * spacing / 2f;
        foreach (var b in buttons)
        {
            if (!b.activeSelf) continue;
            var want = new Vec3(x, y, z);
            if (b.transform.localPosition != want) b.transform.localPosition = want;
            x += spacing;
        }
    }
}
