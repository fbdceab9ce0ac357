using TableFootball.Core;
using TableFootball.Opponent;
using TableFootball.Ui;

namespace TableFootball.Frontend;

/// <summary>
/// The set-up's choice of the computer's level, for matches against the computer and a new
/// tournament: "Computer: Normal / Hard / Expert" between two arrows. It starts at the stored
/// level, and each step is stored under "CpuLevel" at once (the start button's keys stay as they were).
/// </summary>
public sealed class CpuLevelChoice : Component
{
    public const string LeftButton = "cpuLevelLeft";
    public const string RightButton = "cpuLevelRight";

    public TextLabel? english, arabic;
    public int level;

    protected override void Awake() => level = (int)CpuLevels.Read();

    protected override void Start() => Show();

    /// <summary>The next level in the direction, wrapping round.</summary>
    public void Step(int direction)
    {
        int count = Enum.GetValues<CpuLevel>().Length;
        level = ((level + direction) % count + count) % count;
        PreferenceStore.SetInt(Keys.CpuLevel, level);
        Show();
    }

    void Show()
    {
        if (english != null) english.text = Captions.ComputerLevels[level].English;
        if (arabic != null) arabic.text = Captions.ComputerLevels[level].Arabic;
    }
}
