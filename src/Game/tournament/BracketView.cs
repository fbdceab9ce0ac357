/*
 * Paints the tournament tree and writes its captions from the manager's ShownTeams and the stored
 * match results. Start does this in one pass, so the manager's Awake must already have settled the
 * finished round and recorded a team for each filled flag object. It first works out the stage,
 * the winners and how far the player got; Dress and the line colours then follow from these, slot
 * by slot. SetCaptions adds the heading and, while the player is still in, the next pairing. Last,
 * Reveal runs as a coroutine for each filled slot of the round just reached.
 */
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Ui;

namespace TableFootball.Tournament;

/// <summary>
/// Dresses the bracket the tournament manager has filled: names under the flags, the player's
/// road in gold, beaten teams dimmed, the round's caption and the newest round popping in.
/// It only reads the tournament keys; the manager alone writes them.
/// </summary>
public sealed class BracketView : Component
{
    public TournamentManager? manager;

    /// <summary>Rounds 0 to 3: quarter-finals (8 slots), semi-finals (4), final (2), champion (1).</summary>
    public List<List<BracketSlot>> rounds = new();

    /// <summary>stems[r][m]: the line from the meeting point of match m of round r to the next round's slot.</summary>
    public List<List<List<Renderer>>> stems = new();

    public TextLabel? captionEnglish, captionArabic, sublineEnglish, sublineArabic;
    public Renderer? startFace;
    public GameObject? trophy;

    public float revealSeconds = 0.35f;
    public float revealStagger = 0.12f;

    public static readonly Color Gold = Color.FromBytes(246, 196, 48);
    public static readonly Color LineDecided = new(1f, 1f, 1f, 0.9f);
    /// <summary>
    /// Start fades this further, to an alpha of 0.25, for the arms of empty slots and the stems of
    /// undecided matches.
    /// </summary>
    public static readonly Color LineOpen = new(1f, 1f, 1f, 0.45f);
    public static readonly Color LineBeaten = new(0.55f, 0.58f, 0.62f, 0.35f);
    public static readonly Color FlagBeaten = new(0.42f, 0.42f, 0.45f);
    public static readonly Color NameBeaten = new(0.62f, 0.64f, 0.68f);

    /// <summary>What the bracket says at the top, by tournament state.</summary>
    public enum Stage { Unknown, New, QuarterWon, QuarterLost, SemiWon, SemiLost, Champion, FinalLost }

    /// <summary>
    /// Stays Unknown, the enum's zero value, until Start sets it, and keeps that value when there
    /// is no manager.
    /// </summary>
    public Stage CurrentStage { get; private set; }

    protected override void Start()
    {
        if (manager == null) return;
        int level = TournamentManager.torunamentLevel;
        bool valid = level is >= 0 and <= 3;
        bool won = PreferenceStore.GetInt(Keys.TournamentMatchResult) == 1;
        CurrentStage = StageOf(level, won);

        // Who won each decided match: true when the first team of the pair did.
        var firstWon = new bool[3][];
        firstWon[0] = Enumerable.Range(0, 4).Select(m => PreferenceStore.GetInt(Keys.MatchResultsLevelA(m)) == 1).ToArray();
        // At level 1 these two results are not settled yet. They are read all the same and have no
        // effect, because decided and reached both test the level first.
        firstWon[1] = Enumerable.Range(0, 2).Select(k => PreferenceStore.GetInt(Keys.MatchResultsLevelB(k)) == 1).ToArray();
        // The stored result is that of the player's latest match, so it stands for the final only
        // at level 3; below that nothing uses this entry.
        firstWon[2] = new[] { won };

        // The player is slot 0 of every round he has reached.
        var reached = new bool[4];
        reached[0] = valid;
        // Each round needs the one before it, so one defeat ends the road: at level 2 with the
        // semi-final lost, reached is true, true, false, false.
        for (int r = 1; r < 4; r++) reached[r] = reached[r - 1] && level >= r && firstWon[r - 1][0];

        for (int r = 0; r < rounds.Count; r++)
        {
            // Level counts the finished rounds: at level 2, rounds 0 and 1 are decided and the
            // final is still open.
            bool decided = valid && level > r && r < 3;
            for (int i = 0; i < rounds[r].Count; i++)
            {
                var slot = rounds[r][i];
                bool shown = manager.ShownTeams.TryGetValue(slot.flag, out int team);
                // Slots 2m and 2m + 1 meet in match m. Slot 3 is the second team of match 1, so it
                // is beaten when firstWon[0][1] is true.
                bool beaten = shown && decided && firstWon[r][i / 2] != (i % 2 == 0);
                bool player = shown && i == 0 && reached[r];
                Dress(slot, shown, team, beaten, player);

                // The order matters: a player who has just lost still owns slot 0 of that round,
                // and the test for beaten keeps his arm from turning gold.
                Color arm = !shown ? LineOpen.WithAlpha(0.25f)
                    : player && !beaten ? Gold
                    : beaten ? LineBeaten
                    : decided ? LineDecided
                    : LineOpen;
                foreach (var seg in slot.arm) seg.material.color = arm;
            }
            if (r < stems.Count)
            {
                for (int m = 0; m < stems[r].Count; m++)
                {
                    // Testing decided first also guards the index: round 3 is never decided, so
                    // reached[r + 1] stays within its four entries.
                    Color stem = !decided ? LineOpen.WithAlpha(0.25f) : m == 0 && reached[r + 1] ? Gold : LineDecided;
                    foreach (var seg in stems[r][m]) seg.material.color = stem;
                }
            }
        }

        SetCaptions(level);
        if (startFace != null && manager.btnStart?.GetComponent<Collider>() is { } box)
        {
            // The way out after a defeat is not a green "go".
            if (CurrentStage is Stage.QuarterLost or Stage.SemiLost or Stage.FinalLost) startFace.material.mainTexture = Art.Button(Palette.Orange);
            // The manager enables the collider at levels 0 to 3 only, so at another level the face
            // shows whatever state the button came with.
            startFace.material.color = box.enabled ? Color.white : new Color(0.5f, 0.5f, 0.5f, 0.6f);
        }
        if (CurrentStage == Stage.Champion && trophy != null && trophy.GetComponent<ScaleAnimator>() == null)
            trophy.AddComponent<ScaleAnimator>().intensity = 1.08f;

        // The round just decided comes in flag by flag.
        if (valid && level >= 1 && level < rounds.Count)
        {
            // Counts filled slots only, so an empty one leaves no gap. Four semi-finalists start
            // at 0, 0.12, 0.24 and 0.36 s, and the last lands about 0.71 s in.
            int n = 0;
            foreach (var slot in rounds[level])
                if (manager.ShownTeams.ContainsKey(slot.flag)) StartCoroutine(Reveal(slot, n++ * revealStagger));
        }
    }

    public static Stage StageOf(int level, bool won) => level switch
    {
        0 => Stage.New,
        1 => won ? Stage.QuarterWon : Stage.QuarterLost,
        2 => won ? Stage.SemiWon : Stage.SemiLost,
        3 => won ? Stage.Champion : Stage.FinalLost,
        _ => Stage.Unknown,
    };

    static void Dress(BracketSlot slot, bool shown, int team, bool beaten, bool player)
    {
        if (slot.flag.GetComponent<Renderer>() is { } r) r.material.color = beaten ? FlagBeaten : Color.white;
        slot.ring?.SetActive(player);
        slot.names?.SetActive(shown);
        // An empty slot has no team to look up; its labels keep their old text under the names
        // object hidden above.
        if (!shown) return;
        Color name = beaten ? NameBeaten : player ? Gold : Palette.Text;
        if (slot.nameEnglish != null)
        {
            slot.nameEnglish.text = Content.Flags.EnglishName(team);
            slot.nameEnglish.color = name;
        }
        if (slot.nameArabic != null)
        {
            slot.nameArabic.text = Content.Flags.ArabicName(team);
            slot.nameArabic.color = name;
        }
    }

    void SetCaptions(int level)
    {
        var (caption, subline) = CurrentStage switch
        {
            Stage.New => (Captions.QuarterFinals, null),
            Stage.QuarterWon => (Captions.SemiFinals, null),
            Stage.SemiWon => (Captions.Final, null),
            Stage.QuarterLost => (Captions.OutInTheQuarterFinals, Captions.BetterLuck),
            Stage.SemiLost => (Captions.OutInTheSemiFinals, Captions.BetterLuck),
            Stage.Champion => (Captions.Champions, Captions.CollectPrize.With(TournamentManager.Prize)),
            Stage.FinalLost => (Captions.RunnersUp, Captions.SoClose),
            _ => (Captions.Tournament, (Caption?)Captions.CannotGoOn),
        };
        // Stays empty for the three stages without a subline of their own, which the branch below
        // then fills with the next match.
        string subEn = subline?.English ?? "", subAr = subline?.Arabic ?? "";
        if (CurrentStage is Stage.New or Stage.QuarterWon or Stage.SemiWon)
        {
            var (home, away) = NextMatch(level);
            // With puts the same values into both languages, so it is called once with English
            // names and once with Arabic ones, and one side of each result is kept.
            subEn = Captions.NextMatch.With(Content.Flags.EnglishName(home), Content.Flags.EnglishName(away)).English;
            subAr = Captions.NextMatch.With(Content.Flags.ArabicName(home), Content.Flags.ArabicName(away)).Arabic;
        }
        if (captionEnglish != null) captionEnglish.text = caption.English;
        if (captionArabic != null) captionArabic.text = caption.Arabic;
        if (sublineEnglish != null) sublineEnglish.text = subEn;
        if (sublineArabic != null) sublineArabic.text = subAr;
    }

    /// <summary>The teams the start button will send out next, read from the keys it reads.</summary>
    static (int home, int away) NextMatch(int level)
    {
        var (player, opponent) = TournamentManager.NextMatchKeys(level);
        return (PreferenceStore.GetInt(player), PreferenceStore.GetInt(opponent));
    }

    IEnumerator Reveal(BracketSlot slot, float delay)
    {
        var tr = slot.flag.transform;
        // Must be read before the flag is collapsed: it is the size the animation grows to and
        // restores.
        Vec3 full = tr.localScale;
        tr.localScale = new Vec3(0f, 0f, full.Z);
        slot.names?.SetActive(false);
        if (delay > 0f) yield return new WaitForSeconds(delay);
        slot.names?.SetActive(true);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / revealSeconds;
            // A little overshoot so the flag lands with a bounce.
            float s = Mathf.SmoothStep(0f, 1f, t) + 0.12f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
            // At t = 0.5 the scale is 0.5 + 0.12 = 0.62; at t = 0.95 it is about 1.01, just past
            // full size.
            tr.localScale = new Vec3(full.X * s, full.Y * s, full.Z);
            yield return null;
        }
        // The last step can carry t beyond 1, so the exact size is set here instead of being left
        // to the curve.
        tr.localScale = full;
    }
}
