namespace TableFootball.Content;

/// <summary>
/// The game's pictures and sounds, made once per run and shared by every scene, so loading
/// scenes again and again never makes new textures or clips.
/// </summary>
public static class Art
{
    // One set for the process, not per engine: each picture and sound is made from its key alone,
    // so no game sees another through them, and synthesising the sounds again for every engine
    // would cost each one about a tenth of a second.
    [ProcessWide] static readonly Dictionary<string, Texture> textures = new();
    [ProcessWide] static readonly Dictionary<string, AudioClip> clips = new();

    /// <summary>The texture made under this key, made now if it is the first ask.</summary>
    internal static Texture Tex(string key, Func<PixelImage> make)
    {
        lock (textures)
        {
            // every recipe here paints the same picture for its key, so the window may keep it between runs
            if (!textures.TryGetValue(key, out var t)) textures[key] = t = new Texture(key, make) { Cacheable = true };
            return t;
        }
    }

    static AudioClip Clip(string key, Func<AudioClip> make)
    {
        lock (clips)
        {
            if (!clips.TryGetValue(key, out var c)) clips[key] = c = make();
            return c;
        }
    }

    public static int TextureCount { get { lock (textures) return textures.Count; } }

    // ---- team pictures, in team-index order ----

    public static Texture Flag(int team) => Tex("flag-" + team, () => Flags.Flag(team));
    public static Texture FlagDisc(int team) => Tex("flagdisc-" + team, () => Pictures.FlagDisc(team));

    /// <summary>The 21 flags in team-index order, as the scenes' flag lists hold them.</summary>
    public static Texture[] FlagList() => Enumerable.Range(0, Flags.Count).Select(Flag).ToArray();

    /// <summary>The 21 unit discs in team-index order.</summary>
    public static Texture[] FlagDiscList() => Enumerable.Range(0, Flags.Count).Select(FlagDisc).ToArray();

    // ---- pictures ----

    public static Texture Pitch => Tex("pitch", () => Pictures.Pitch(1024, 482));
    public static Texture GoalNet => Tex("goalnet", Pictures.GoalNet);
    public static Texture Ball => Tex("ball", Pictures.Ball);
    public static Texture UnitRim => Tex("unitrim", Pictures.UnitRim);
    public static Texture SelectionRing => Tex("selectionring", Pictures.SelectionRing);
    public static Texture PowerRing => Tex("powerring", Pictures.PowerRing);
    public static Texture Arrow => Tex("arrow", Pictures.Arrow);
    public static Texture Panel => Tex("panel", () => Pictures.Panel(512, 320));
    public static Texture Bar => Tex("bar", Pictures.Bar);
    public static Texture BarBack => Tex("barback", Pictures.BarBack);
    public static Texture Light(bool? scored) => Tex("light-" + scored, () => Pictures.Light(scored));
    public static Texture ResultPicture(int kind) => Tex("result-" + kind, () => ResultPictures.Picture(kind));
    public static Texture GoalBanner => Tex("goalbanner", Icons.GoalBanner);
    public static Texture Coin => Tex("coin", Icons.Coin);
    public static Texture Trophy => Tex("trophy", Icons.Trophy);
    public static Texture Gift => Tex("gift", Icons.Gift);
    public static Texture Lock => Tex("lock", Icons.Lock);
    public static Texture Tick => Tex("tick", Icons.Tick);
    public static Texture Pause => Tex("pause", Icons.Pause);
    public static Texture Background => Tex("background", () => Pictures.Background(800, 480));
    public static Texture White => Tex("white", () => { var i = new PixelImage(4, 4); i.Fill(new Color32(255, 255, 255)); return i; });

    /// <summary>A button face in the given colour (text is drawn over it).</summary>
    public static Texture Button(Color32 fill) =>
        Tex($"button-{fill.r:x2}{fill.g:x2}{fill.b:x2}", () => Pictures.Button(256, 96, fill));

    /// <summary>A button face drawn for the given proportions, so large buttons keep round corners.</summary>
    public static Texture Button(Color32 fill, int width, int height) =>
        Tex($"button-{fill.r:x2}{fill.g:x2}{fill.b:x2}-{width}x{height}", () => Pictures.Button(width, height, fill));

    /// <summary>An overlay panel drawn for the given proportions.</summary>
    public static Texture PanelOf(int width, int height) => Tex($"panel-{width}x{height}", () => Pictures.Panel(width, height));

    /// <summary>A white chevron pointing right, for selector arrows.</summary>
    public static Texture Chevron => Tex("chevron", MenuPictures.Chevron);

    /// <summary>A white gear, for the settings button.</summary>
    public static Texture Gear => Tex("gear", MenuPictures.Gear);

    /// <summary>The keyboard focus ring for a control of this size in world units (cached per half unit).</summary>
    public static Texture FocusRing(Vec2 size)
    {
        int w = Math.Clamp((int)MathF.Round(size.X * 2f), 1, 80), h = Math.Clamp((int)MathF.Round(size.Y * 2f), 1, 60);
        return Tex($"focusring-{w}x{h}", () => MenuPictures.FocusRing(w * MenuPictures.FocusRingDensity / 2, h * MenuPictures.FocusRingDensity / 2));
    }

    /// <summary>The light laid over a button under the pointer.</summary>
    public static Texture HoverLight => Tex("hoverlight", () => Pictures.Button(256, 96, new Color32(255, 255, 255)));

    // ---- sounds ----

    public static AudioClip StartWhistle => Clip("startWhistle", Sounds.StartWhistle);
    public static AudioClip FinishWhistle => Clip("finishWhistle", Sounds.FinishWhistle);
    public static AudioClip Kick => Clip("kick", Sounds.Kick);
    public static AudioClip PostHit => Clip("postHit", Sounds.PostHit);
    public static AudioClip CrowdChant(int variant) => Clip("crowdChant" + variant, () => Sounds.CrowdChant(variant));
    public static AudioClip GoalCheer => Clip("goalCheer", Sounds.GoalCheer);
    public static AudioClip GoalHorn => Clip("goalHorn", Sounds.GoalHorn);
    public static AudioClip Tap => Clip("tap", Sounds.Tap);
    public static AudioClip CoinsCheckout => Clip("coinsCheckout", Sounds.CoinsCheckout);
}
