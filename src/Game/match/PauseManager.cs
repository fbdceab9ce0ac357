using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Match;

/// <summary>
/// Pause, resume, restart and leave a match, through the global time scale, physics step and
/// sound volume. Serves the pause overlay's buttons and those of the end panel.
/// </summary>
public sealed class PauseManager : Component
{
    public enum Page { PLAY = 0, PAUSE = 1 }

    /// <summary>
    /// The time scale to restore on resume. It starts at the scale the creation step sets, so a
    /// button that leaves a match that was never paused does not stop the clock on its way out.
    /// </summary>
    public float savedTimeScale = 1f;
    public GameObject? pausePlane;
    public Page currentPage = Page.PLAY;
    /// <summary>Whoever else shares this match (an online match's link), told of pauses and of leaving.</summary>
    public IMatchLink? link;

    bool MayRestart => !GlobalGameManager.tournamentResultReported && (link?.AllowsRestart ?? true);

    protected override void Awake()
    {
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        pausePlane?.SetActive(false);
    }

    protected override void Update()
    {
        touchManager();
        if (Input.GetKeyDown(KeyCode.P) || Input.GetKeyUp(KeyCode.Escape) || Input.GetAnyPadButtonDown(PadButton.Start)) Toggle();
        if (Input.GetKeyDown(KeyCode.R) && MayRestart)
        {
            // A reload from a paused match must not carry the pause's silence into the new one.
            AudioListener.volume = 1f;
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        }
    }

    void Toggle()
    {
        if (currentPage == Page.PAUSE)
        {
            if (link?.HoldsPlay == true) return; // nothing to resume into until the link is back
            UnPauseGame();
            link?.OnPaused(false);
        }
        else if (currentPage == Page.PLAY)
        {
            PauseGame();
            link?.OnPaused(true);
        }
        else currentPage = Page.PLAY; // the field is public: a page outside the two falls back to play
    }

    /// <summary>Handles a pointer press on one of the buttons; runs every frame.</summary>
    public void touchManager()
    {
        switch (TapInput.Press.ObjectName)
        {
            case "PauseBtn":
            case "ResumeBtn":
                Toggle();
                break;
            case "RestartBtn" when MayRestart:
                UnPauseGame();
                SceneManager.LoadScene(SceneManager.GetActiveScene().name);
                break;
            case "MenuBtn":
                link?.OnLeaving();
                UnPauseGame();
                SceneManager.LoadScene(SceneNames.Menu);
                break;
            case "ContinueTournamentBtn":
                UnPauseGame();
                SceneManager.LoadScene(SceneNames.Tournament);
                break;
        }
    }

    public void PauseGame()
    {
        Debug.Log("Game in Paused...");
        savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
        pausePlane?.SetActive(true);
        currentPage = Page.PAUSE;
    }

    public void UnPauseGame()
    {
        Debug.Log("Unpause");
        Time.timeScale = savedTimeScale;
        AudioListener.volume = 1f;
        pausePlane?.SetActive(false);
        currentPage = Page.PLAY;
    }
}
