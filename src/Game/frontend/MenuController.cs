using TableFootball.Adverts;
using TableFootball.Core;
using TableFootball.Effects;
using TableFootball.Online;
using TableFootball.Ui;

namespace TableFootball.Frontend;

/// <summary>
/// The main menu: wins and coins, the three ways to play, the shop, quitting, and the switch
/// between English and Arabic. Every button acts one second after its tap, once its pulse has
/// been seen.
/// </summary>
public sealed class MenuController : ScreenController
{
    public const float ButtonDelay = 1f;

    public GameObject? playerWins;
    public GameObject? playerMoney;
    /// <summary>The language face shown while the game is in English (it offers Arabic).</summary>
    public GameObject? lang_opt_eng;
    /// <summary>The language face shown while the game is in Arabic (it offers English).</summary>
    public GameObject? lang_opt_arb;
    /// <summary>"Rejoin the match": shown while this computer's game, which died in an online match, may take its seat again.</summary>
    public GameObject? rejoinButton;

    public MenuController() : base(9f) { }

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        SetText(playerWins, PreferenceStore.GetInt(Keys.PlayerWins));
        SetText(playerMoney, PreferenceStore.GetInt(Keys.PlayerMoney));
        ShowLanguageFaces();
        rejoinButton?.SetActive(RejoinRecord.Load() != null);
    }

    protected override void Start() => AdvertAgent.Instance?.HideBanner();

    protected override IEnumerator? OnButton(string buttonName, GameObject button) => buttonName switch
    {
        "gameMode_1" => Act(() => TapButton(button, () => ChooseMode(0, 0)), ButtonDelay, LoadSetup),
        "gameMode_2" => Act(() => TapButton(button, () => ChooseMode(1, 0)), ButtonDelay, LoadSetup),
        "gameMode_3" => Act(() => TapButton(button, () => ChooseMode(0, 1)), ButtonDelay, LoadSetup),
        "Btn-01" => Act(() => TapButton(button), ButtonDelay, () => SceneManager.LoadScene(SceneNames.Shop)),
        "Btn-03" => Act(() => TapButton(button), ButtonDelay, Application.Quit),
        "Btn-Online" => Act(() => TapButton(button), ButtonDelay, () => SceneManager.LoadScene(SceneNames.Online)),
        "Btn-Rejoin" => Act(() => TapButton(button), ButtonDelay, () =>
        {
            OnlineGame.RejoinOnOpen = true;
            SceneManager.LoadScene(SceneNames.Online);
        }),
        "lang-option-eng" or "lang-option-arb" => Act(() => TapButton(button), ButtonDelay, SwitchLanguage),
        _ => null,
    };

    /// <summary>The way to play travels to the next screens in these two keys, in this order.</summary>
    static void ChooseMode(int gameMode, int isTournament)
    {
        PreferenceStore.SetInt(Keys.GameMode, gameMode);
        PreferenceStore.SetInt(Keys.IsTournament, isTournament);
    }

    static void LoadSetup() => SceneManager.LoadScene(SceneNames.Config);

    /// <summary>Inverts the language; this and every screen opened afterwards follow it.</summary>
    void SwitchLanguage()
    {
        pubR.language_option = pubR.language_option == 0 ? 1 : 0;
        ShowLanguageFaces();
    }

    /// <summary>Shows the face that offers the other language.</summary>
    void ShowLanguageFaces()
    {
        bool arabic = pubR.language_option != 0;
        lang_opt_eng?.SetActive(!arabic);
        lang_opt_arb?.SetActive(arabic);
    }

    static void SetText(GameObject? label, int value)
    {
        if (label?.GetComponentInChildren<TextLabel>() is { } text)
            text.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
