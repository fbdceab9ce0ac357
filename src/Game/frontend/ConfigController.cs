using System.Globalization;
using TableFootball.Content;
using TableFootball.Core;
using TableFootball.Economy;
using TableFootball.Effects;
using TableFootball.Teams;
using TableFootball.Ui;

namespace TableFootball.Frontend;

/// <summary>
/// The match set-up: each side's team (flag, name, power and time bars) and formation, and the
/// match length. Teams and formations of shop packs that have not been bought are skipped by the
/// arrows. The start button stores the choices and opens the match, or the tournament bracket
/// when the set-up belongs to a tournament; a tournament under way skips the screen altogether.
/// </summary>
public sealed class ConfigController : ScreenController
{
    public const float TeamFlagDelay = 0.07f;
    public const float LeaveDelay = 0.5f;
    public const int DefaultTeam = 11;

    // ---- scene objects
    public GameObject? p1TeamSel, p1FormationSel, p2TeamSel, p2FormationSel, timeSel, playBtn;
    public List<Texture> availableTeams = new();
    public List<string> availableFormations = new();
    public List<string> availableTimes = new();
    public GameObject? p1Team, p2Team;
    public GameObject? p1PowerBar, p2PowerBar, p1TimeBar, p2TimeBar;
    public GameObject? p1FormationLabel, p2FormationLabel;
    public GameObject? gameTimeLabel;
    public GameObject? arab_3_min, arab_5_min, arab_8_min;

    // ---- what this screen shows besides: team names, rating figures, formation sketches and the
    // Arabic formation names, and a hint while the shop still has teams or formations to sell
    public List<string> availableFormationsArabic = new();
    public GameObject? p1FormationLabelArabic, p2FormationLabelArabic;
    public TextLabel? p1TeamName, p1TeamNameArabic, p2TeamName, p2TeamNameArabic;
    public TextLabel? p1PowerValue, p1TimeValue, p2PowerValue, p2TimeValue;
    public FormationSketch? p1Sketch, p2Sketch;
    public GameObject? lockHint;
    /// <summary>The computer's level, in matches against the computer only.</summary>
    public CpuLevelChoice? cpuLevel;

    // ---- state
    public int p1TeamCounter = DefaultTeam;
    public int p2TeamCounter = DefaultTeam;
    public int p1FormationCounter;
    public int p2FormationCounter;
    public int timeCounter;
    public int isTournamentMode;
    public bool[] isAvailableTeam = new bool[21];
    public bool[] isAvailableForm = new bool[5];

    public ConfigController() : base(11f) { }

    protected override void Awake()
    {
        base.Awake();
        isTournamentMode = PreferenceStore.GetInt(Keys.IsTournament);
        if (isTournamentMode == 1)
        {
            if (PreferenceStore.GetInt(Keys.TournamentLevel) > 0)
            {
                // A tournament under way: this screen only passes the player on to the bracket.
                SceneManager.LoadScene(SceneNames.Tournament);
                foreach (var group in new[] { p1TeamSel, p1FormationSel, p2TeamSel, p2FormationSel, timeSel, playBtn, lockHint, cpuLevel?.gameObject })
                    group?.SetActive(false);
                enabled = false;
                return;
            }
            p2TeamSel?.SetActive(false);
            p2FormationSel?.SetActive(false);
            timeSel?.SetActive(false);
            // the level takes the match length's place in the bottom row
            if (cpuLevel != null) cpuLevel.transform.position = new Vec3(0f, -8.75f, -1f);
            if (p1TeamSel != null) p1TeamSel.transform.position = new Vec3(0f, 4.5f, -1f);
            if (p1FormationSel != null) p1FormationSel.transform.position = new Vec3(0f, -4.3f, -1f);
            if (playBtn != null) playBtn.transform.position = new Vec3(12.76f, -8.75f, -1f);
        }

        UpdateBars(1);
        UpdateBars(2);
        SetText(gameTimeLabel, At(availableTimes, timeCounter));
        team_init();
        lockHint?.SetActive(ShopHasMoreToSell());
    }

    protected override void HandleKeys()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) SceneManager.LoadScene(SceneNames.Menu);
    }

    protected override IEnumerator? OnButton(string buttonName, GameObject button) => buttonName switch
    {
        "p1-TBR" => Act(() => { TapButton(button); TeamStep(1, +1); }, TeamFlagDelay, () => PulseFlag(p1Team)),
        "p1-TBL" => Act(() => { TapButton(button); TeamStep(1, -1); }, TeamFlagDelay, () => PulseFlag(p1Team)),
        "p2-TBR" => Act(() => { TapButton(button); TeamStep(2, +1); }, TeamFlagDelay, () => PulseFlag(p2Team)),
        "p2-TBL" => Act(() => { TapButton(button); TeamStep(2, -1); }, TeamFlagDelay, () => PulseFlag(p2Team)),
        "p1-FBL" => Act(() => { TapButton(button); FormationStep(1, -1); }),
        "p1-FBR" => Act(() => { TapButton(button); FormationStep(1, +1); }),
        "p2-FBL" => Act(() => { TapButton(button); FormationStep(2, -1); }),
        "p2-FBR" => Act(() => { TapButton(button); FormationStep(2, +1); }),
        "durationBtnLeft" => Act(() => { TapButton(button); LengthStep(-1); }),
        "durationBtnRight" => Act(() => { TapButton(button); LengthStep(+1); }),
        CpuLevelChoice.LeftButton => Act(() => { TapButton(button); cpuLevel?.Step(-1); }),
        CpuLevelChoice.RightButton => Act(() => { TapButton(button); cpuLevel?.Step(+1); }),
        "Btn-Back" => Act(() => TapButton(button), LeaveDelay, () => SceneManager.LoadScene(SceneNames.Menu)),
        "Btn-Start" => Act(() => { TapButton(button); WriteMatchKeys(); }, LeaveDelay,
            () => SceneManager.LoadScene(isTournamentMode == 1 ? SceneNames.Tournament : SceneNames.Game)),
        _ => null,
    };

    void PulseFlag(GameObject? flag)
    {
        if (flag != null) Pulse(flag);
    }

    /// <summary>The choices, for the match and the screens after it, in the order they rely on.</summary>
    void WriteMatchKeys()
    {
        PreferenceStore.SetInt(Keys.PlayerFormation, p1FormationCounter);
        PreferenceStore.SetInt(Keys.PlayerFlag, p1TeamCounter);
        PreferenceStore.SetInt(Keys.Player2Formation, p2FormationCounter);
        PreferenceStore.SetInt(Keys.Player2Flag, p2TeamCounter);
        PreferenceStore.SetInt(Keys.OpponentFormation, p2FormationCounter);
        PreferenceStore.SetInt(Keys.OpponentFlag, p2TeamCounter);
        PreferenceStore.SetInt(Keys.GameTime, timeCounter);
    }

    // ---------------------------------------------------------------- availability

    /// <summary>Every team may be chosen except those of packs that have not been bought.</summary>
    public void checkAvailableTeam()
    {
        for (int team = 0; team < isAvailableTeam.Length; team++) isAvailableTeam[team] = Owned.Team(team);
    }

    /// <summary>Every formation may be chosen except those that have not been bought.</summary>
    public void checkAvailableForm()
    {
        for (int form = 0; form < isAvailableForm.Length; form++) isAvailableForm[form] = Owned.Formation(form);
    }

    static bool ShopHasMoreToSell() =>
        ShopPacks.Teams.Any(p => !Owned.Item(p.item)) || ShopPacks.Formations.Any(p => !Owned.Item(p.item));

    static bool Available(bool[] table, int index) => (uint)index >= (uint)table.Length || table[index];

    // ---------------------------------------------------------------- steps

    /// <summary>Wraps every counter into its list: past the end to 0, below 0 to the last entry.</summary>
    public void fixCounterLengths()
    {
        Wrap(ref p1FormationCounter, availableFormations.Count);
        Wrap(ref p1TeamCounter, availableTeams.Count);
        Wrap(ref p2FormationCounter, availableFormations.Count);
        Wrap(ref p2TeamCounter, availableTeams.Count);
        Wrap(ref timeCounter, availableTimes.Count);
    }

    static void Wrap(ref int counter, int length)
    {
        if (counter > length - 1) counter = 0;
        else if (counter < 0) counter = Math.Max(0, length - 1);
    }

    /// <summary>The side's next team in the direction that may be chosen, its flag and its bars.</summary>
    public void TeamStep(int side, int direction)
    {
        StepToAvailable(ref TeamCounter(side), direction, isAvailableTeam, availableTeams.Count);
        ShowTeam(side);
        UpdateBars(side);
    }

    /// <summary>The side's next formation in the direction that may be chosen.</summary>
    public void FormationStep(int side, int direction)
    {
        StepToAvailable(ref FormationCounter(side), direction, isAvailableForm, availableFormations.Count);
        ShowFormation(side);
    }

    /// <summary>
    /// Steps a counter in the direction until it lands on an entry that may be chosen, taking at
    /// least one step. Teams 11 to 20 and formations 0 and 1 are never locked, so the search
    /// always ends; the bound guards a broken scene.
    /// </summary>
    void StepToAvailable(ref int counter, int direction, bool[] available, int length)
    {
        checkAvailableTeam();
        checkAvailableForm();
        for (int tries = 0; tries <= length; tries++)
        {
            counter += direction;
            fixCounterLengths();
            if (Available(available, counter)) break;
        }
    }

    /// <summary>The next match length; in English its name is shown, in Arabic one of three labels.</summary>
    public void LengthStep(int direction)
    {
        timeCounter += direction;
        fixCounterLengths();
        if (pubR.language_option != 0) ShowArabicLength(true);
        else SetText(gameTimeLabel, At(availableTimes, timeCounter));
    }

    // ---------------------------------------------------------------- showing

    /// <summary>Both sides' flags and formation names as the counters stand.</summary>
    public void team_init()
    {
        ShowTeam(1);
        ShowTeam(2);
        ShowFormation(1);
        ShowFormation(2);
    }

    void ShowTeam(int side)
    {
        int team = TeamCounter(side);
        if ((side == 1 ? p1Team : p2Team)?.GetComponent<Renderer>() is { } flag) flag.material.mainTexture = At(availableTeams, team);
        SetText(side == 1 ? p1TeamName : p2TeamName, Content.Flags.EnglishName(team));
        SetText(side == 1 ? p1TeamNameArabic : p2TeamNameArabic, Content.Flags.ArabicName(team));
        (side == 1 ? p1Sketch : p2Sketch)?.Show(FormationCounter(side), Art.FlagDisc(team));
    }

    void ShowFormation(int side)
    {
        int formation = FormationCounter(side);
        SetText(side == 1 ? p1FormationLabel : p2FormationLabel, At(availableFormations, formation));
        SetText(side == 1 ? p1FormationLabelArabic : p2FormationLabelArabic, At(availableFormationsArabic, formation));
        (side == 1 ? p1Sketch : p2Sketch)?.Show(formation, Art.FlagDisc(TeamCounter(side)));
    }

    /// <summary>The side's power and time bars: each rating out of 10 as the bar's x scale.</summary>
    void UpdateBars(int side)
    {
        var ratings = TeamsManager.getTeamSettings(TeamCounter(side));
        SetBar(side == 1 ? p1PowerBar : p2PowerBar, ratings.X);
        SetBar(side == 1 ? p1TimeBar : p2TimeBar, ratings.Y);
        SetText(side == 1 ? p1PowerValue : p2PowerValue, Rating(ratings.X));
        SetText(side == 1 ? p1TimeValue : p2TimeValue, Rating(ratings.Y));
    }

    static string Rating(float r) => ((int)r).ToString(CultureInfo.InvariantCulture) + "/10";

    static void SetBar(GameObject? bar, float rating)
    {
        if (bar == null) return;
        var s = bar.transform.localScale;
        bar.transform.localScale = new Vec3(Math.Clamp(rating / 10f, 0f, 1f), s.Y, s.Z);
    }

    /// <summary>Each language's labels, and in Arabic the one label of the chosen match length.</summary>
    public override void language()
    {
        bool arabic = pubR.language_option != 0;
        foreach (var o in eng_text) o.SetActive(!arabic);
        foreach (var o in arab_text) o.SetActive(arabic);
        ShowArabicLength(arabic);
    }

    void ShowArabicLength(bool arabic)
    {
        arab_3_min?.SetActive(arabic && timeCounter == 0);
        arab_5_min?.SetActive(arabic && timeCounter == 1);
        arab_8_min?.SetActive(arabic && timeCounter == 2);
    }

    // ---------------------------------------------------------------- helpers

    ref int TeamCounter(int side) => ref side == 1 ? ref p1TeamCounter : ref p2TeamCounter;

    ref int FormationCounter(int side) => ref side == 1 ? ref p1FormationCounter : ref p2FormationCounter;

    static T? At<T>(List<T> list, int index) => (uint)index < (uint)list.Count ? list[index] : default;

    static void SetText(GameObject? holder, string? text)
    {
        if (holder?.GetComponentInChildren<TextLabel>() is { } label) label.text = text ?? "";
    }

    static void SetText(TextLabel? label, string? text)
    {
        if (label != null) label.text = text ?? "";
    }
}
