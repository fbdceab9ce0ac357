namespace TableFootball.Tests.Adverts;

/// <summary>
/// A stand-in for the window's screen capture in headless tests: paints every enabled renderer
/// of the scene as a flat rectangle in its texture's average colour, farthest first, so a
/// picture shows what was on screen when it was taken.
/// </summary>
public static class FlatCapture
{
    static readonly Dictionary<Texture, Color32> averages = new();

    public static void Install(TestGame game) => game.Engine.CaptureScreen = () => Paint(game.Engine);

    public static Color32 ColorOf(Renderer renderer)
    {
        var tex = renderer.material.mainTexture;
        var c = renderer.material.color;
        var avg = tex == null ? new Color32(255, 255, 255) : Average(tex);
        return new Color32((byte)(avg.r * c.r), (byte)(avg.g * c.g), (byte)(avg.b * c.b));
    }

    public static PixelImage Paint(Engine engine)
    {
        var cam = Camera.main!;
        var img = new PixelImage(engine.Screen.Width, engine.Screen.Height);
        img.Fill(new Color32(0, 0, 0));
        var drawn = engine.Objects
            .Where(o => o.activeInHierarchy)
            .Select(o => o.GetComponent<Renderer>())
            .Where(r => r is { enabled: true })
            .OrderByDescending(r => r!.transform.position.Z);
        foreach (var r in drawn)
        {
            var p = r!.transform.position;
            var s = r.transform.lossyScale;
            var lo = cam.WorldToScreenPoint(p - s / 2f);
            var hi = cam.WorldToScreenPoint(p + s / 2f);
            var color = ColorOf(r);
            for (int y = Math.Max(0, (int)lo.Y); y < Math.Min(img.Height, (int)hi.Y); y++)
                for (int x = Math.Max(0, (int)lo.X); x < Math.Min(img.Width, (int)hi.X); x++)
                    img[x, img.Height - 1 - y] = color;
        }
        return img;
    }

    static Color32 Average(Texture tex)
    {
        if (averages.TryGetValue(tex, out var c)) return c;
        long r = 0, g = 0, b = 0, n = 0;
        var px = tex.Image.Rgba;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 128) continue;
            r += px[i]; g += px[i + 1]; b += px[i + 2]; n++;
        }
        n = Math.Max(1, n);
        return averages[tex] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}
