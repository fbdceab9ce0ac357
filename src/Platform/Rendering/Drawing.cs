namespace TableFootball.Platform;

/// <summary>A colour with float channels in 0 … 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
}

/// <summary>How a renderer's picture is laid on its object.</summary>
public enum MeshKind
{
    /// <summary>A square of side 1 in the local x-y plane.</summary>
    Quad,
    /// <summary>A round disc of diameter 1 in the local x-z plane (like a short cylinder standing on y).</summary>
    Disc,
    /// <summary>A ball of diameter 1, always facing the camera.</summary>
    Sphere,
}

/// <summary>What a renderer looks like: a picture and a tint.</summary>
public sealed class Material
{
    public Material(Texture? mainTexture = null, Color? color = null)
    {
        this.mainTexture = mainTexture;
        this.color = color ?? Color.white;
    }

    public Texture? mainTexture { get; set; }
    public Color color { get; set; }

    public Material Clone() => new(mainTexture, color);
}

/// <summary>Draws its object as a textured, tinted shape.</summary>
public sealed class Renderer : Component
{
    public MeshKind mesh { get; set; } = MeshKind.Quad;
    public Material material { get; set; } = new();

    /// <summary>Extra drawing order among objects at the same depth; higher draws later (in front).</summary>
    public int sortingOrder { get; set; }

    protected internal override Component CloneFor(GameObject owner)
    {
        var r = (Renderer)base.CloneFor(owner);
        r.material = material.Clone();
        return r;
    }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A line (or lines) of text drawn at its object's position, facing the camera.</summary>
public sealed class TextLabel : Component
{
    string content = "";
    string? shaped;
    string[]? lines;
    byte[][]? utf8Lines;

    public string text
    {
        get => content;
        set
        {
            value ??= "";
            if (value == content) return;
            content = value;
            shaped = null;
            lines = null;
            utf8Lines = null;
        }
    }

    /// <summary>Height of a line in world units, before the object's scale.</summary>
    public float fontSize { get; set; } = 1f;
    public Color color { get; set; } = Color.white;
    public TextAlignment alignment { get; set; } = TextAlignment.Center;

    /// <summary>A soft dark outline that keeps text readable on any background.</summary>
    public bool outline { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>The text as drawn: Arabic shaped and laid out right to left.</summary>
    public string DisplayText => shaped ??= ArabicText.Shape(content);

    /// <summary>The display text cut at its line breaks, kept until the text changes.</summary>
    internal string[] DisplayLines => lines ??= DisplayText.Split('\n');

    /// <summary>The same lines as zero-terminated UTF-8, so raylib need not convert them every frame.</summary>
    internal byte[][] Utf8Lines => utf8Lines ??= Array.ConvertAll(DisplayLines, ToCString);

    static byte[] ToCString(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}

/// <summary>A fading trail behind a moving object.</summary>
public sealed class TrailRenderer : Component
{
    /// <summary>The most points a trail keeps.</summary>
    internal const int Capacity = 64;
    readonly Vec3[] points = new Vec3[Capacity];
    readonly float[] times = new float[Capacity];
    int head;
    int count;

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float time { get; set; } = 0.35f;
    public float width { get; set; } = 0.5f;
    public Color color { get; set; } = new(1f, 1f, 1f, 0.5f);

    public int PointCount => count;

    /// <summary>Point i of the trail, 0 the oldest, with its age in seconds.</summary>
    public (Vec3 point, float age) GetPoint(int i)
    {
        int idx = (head - count + i + Capacity) % Capacity;
        return (points[idx], Time.time - times[idx]);
    }

    public void Clear() => count = 0;

    protected override void OnEnable() => Clear();

    protected override void LateUpdate()
    {
        float now = Time.time;
        while (count > 0 && now - times[(head - count + Capacity) % Capacity] > time) count--;
        var p = transform.position;
        if (count > 0 && Vec3.DistanceSquared(points[(head - 1 + Capacity) % Capacity], p) < 1e-4f) return;
        points[head] = p;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    protected internal override Component CloneFor(GameObject owner)
    {
        var t = new TrailRenderer { gameObject = owner, time = time, width = width, color = color, enabled = enabled };
        return t;
    }
}
