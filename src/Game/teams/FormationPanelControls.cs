using TableFootball.Match;
using TableFootball.Ui;

namespace TableFootball.Teams;

/// <summary>
/// Opens and closes the in-match formation panel: each human side's formation button opens it
/// for that side; the same button again, or the panel's own close button, closes it. The panel
/// pauses nothing. Its diagrams are drawn from the side's own end of the pitch.
/// </summary>
public sealed class FormationPanelControls : Component
{
    public const string FirstSideButton = "FormationBtn-1";
    public const string SecondSideButton = "FormationBtn-2";
    public const string CloseButton = "BtnFormation-Close";

    public GameObject? panel;
    /// <summary>The formation diagrams of the panel's buttons, mirrored for the second side.</summary>
    public List<Transform> diagrams = new();
    /// <summary>The panel's own caption of the side, in the language in use (Arabic screens).</summary>
    public TextLabel? sideCaption;

    protected override void Awake() => panel?.SetActive(false);

    protected override void Update()
    {
        if (panel == null) return;
        switch (TapInput.Tap.ObjectName)
        {
            case FirstSideButton: Toggle(1); break;
            case SecondSideButton: Toggle(2); break;
            case CloseButton: panel.SetActive(false); break;
        }
    }

    /// <summary>Opens the panel for a side, or closes it when it is already open for that side.</summary>
    public void Toggle(int side)
    {
        if (panel == null) return;
        bool openForThisSide = panel.activeSelf && IngameFormation.formationChangeRequestID == side;
        panel.SetActive(false);
        if (openForThisSide) return;
        IngameFormation.formationChangeRequestID = side;
        foreach (var d in diagrams)
        {
            var s = d.localScale;
            d.localScale = new Vec3(side == 2 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        }
        if (sideCaption != null)
            sideCaption.text = side == 2 ? GlobalGameManager.player2Name : GlobalGameManager.player1Name;
        panel.SetActive(true); // enabling re-reads the stored formations and places the tick
    }
}
