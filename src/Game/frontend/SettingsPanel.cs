using TableFootball.Effects;
using TableFootball.Online;
using TableFootball.Ui;

namespace TableFootball.Frontend;

/// <summary>
/// The settings panel of the main menu, opened by its gear button: the player's master volume
/// (off to 100 % in steps of 10) and full screen on or off, both applied at once and kept for
/// the next start. Its buttons act at once; Escape or Close shuts it.
/// </summary>
public sealed class SettingsPanel : ScreenController
{
    public const string GearButton = "Btn-Settings";

    /// <summary>The panel; its root's collider covers the screen so that nothing behind takes a tap.</summary>
    public GameObject? panel;
    public TextLabel? volumeEnglish;
    public TextLabel? volumeArabic;
    public TextLabel? fullScreenEnglish;
    public TextLabel? fullScreenArabic;
    /// <summary>The coordinator's address, as typed.</summary>
    public TextLabel? coordinatorField;
    string coordinator = "";
    bool typing;

    /// <summary>What the labels show now: volume, full screen and language.</summary>
    (int volume, bool fullScreen, int language)? shown;

    public SettingsPanel() : base(9f) { }

    protected override void Awake()
    {
        base.Awake();
        panel?.SetActive(false);
        coordinator = CoordinatorAddress.InUse(OnlineGame.Settings);
        Show();
        ShowCoordinator();
    }

    protected override void Update()
    {
        base.Update();
        if (!IsOpen || !typing) return;
        string before = coordinator;
        foreach (char c in Input.InputString)
            if (CoordinatorAddress.Takes(c) && coordinator.Length < CoordinatorAddress.MaxLength) coordinator += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && coordinator.Length > 0) coordinator = coordinator[..^1];
        if (Input.GetKeyDown(KeyCode.Return)) KeepCoordinator();
        if (coordinator != before) ShowCoordinator();
    }

    void KeepCoordinator()
    {
        typing = false;
        CoordinatorAddress.Store(coordinator, OnlineGame.Settings);
        ShowCoordinator();
    }

    void ShowCoordinator()
    {
        if (coordinatorField != null) coordinatorField.text = coordinator + (typing ? "_" : "");
    }

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override IEnumerator? OnButton(string buttonName, GameObject button) => buttonName switch
    {
        GearButton => Act(() => Tap(button, Open)),
        "Settings-VolumeDown" when IsOpen => Act(() => Tap(button, () => DesktopSettings.SetVolume(DesktopSettings.Volume - DesktopSettings.VolumeStep))),
        "Settings-VolumeUp" when IsOpen => Act(() => Tap(button, () => DesktopSettings.SetVolume(DesktopSettings.Volume + DesktopSettings.VolumeStep))),
        "Settings-FullScreen" when IsOpen => Act(() => Tap(button, () => DesktopSettings.SetFullScreen(!DesktopSettings.IsFullScreen))),
        "Settings-Close" when IsOpen => Act(() => Tap(button, Close)),
        "Settings-Coordinator" when IsOpen => Act(() => Tap(button, () =>
        {
            typing = true;
            ShowCoordinator();
        })),
        _ => null,
    };

    protected override void HandleKeys()
    {
        if (IsOpen && Input.GetKeyUp(KeyCode.Escape)) Close();
    }

    public override void language()
    {
        base.language();
        Show(); // full screen may also change with F11
    }

    void Tap(GameObject button, Action act) => TapButton(button, () =>
    {
        act();
        Show();
    });

    void Open() => panel?.SetActive(true);

    void Close()
    {
        if (typing) KeepCoordinator();
        panel?.SetActive(false);
    }

    /// <summary>Brings the panel's values in line with the settings, when they have changed.</summary>
    void Show()
    {
        int volume = DesktopSettings.Volume;
        var now = (volume, DesktopSettings.IsFullScreen, pubR.language_option);
        if (shown == now) return;
        shown = now;
        string percent = $"{volume}%";
        SetText(volumeEnglish, volume == 0 ? Captions.Off.English : percent);
        SetText(volumeArabic, volume == 0 ? Captions.Off.Arabic : percent);
        var onOff = DesktopSettings.IsFullScreen ? Captions.On : Captions.Off;
        SetText(fullScreenEnglish, onOff.English);
        SetText(fullScreenArabic, onOff.Arabic);
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }
}
