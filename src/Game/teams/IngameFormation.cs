using TableFootball.Core;
using TableFootball.Ui;

namespace TableFootball.Teams;

/// <summary>
/// The in-match formation panel: one button per formation, a tick on the current formation of the
/// side being edited, and a label naming that side. A tap stores the formation for the side that
/// <see cref="formationChangeRequestID"/> names; the side lines up in it after the next goal.
/// </summary>
public sealed class IngameFormation : Component
{
    /// <summary>1: the panel edits the first human side; 2: the second; anything else: neither.</summary>
    [ThreadStatic] public static int formationChangeRequestID;

    /// <summary>The five buttons, in formation order.</summary>
    public GameObject[] availableFormationButtons = Array.Empty<GameObject>();
    public GameObject? tickGo;
    public GameObject? requestByLabel;
    public int player1Formation, player2Formation;
    public RaycastHit hitInfo;
    public Ray ray;

    static readonly ImmutableArray<string> buttonNames =
        [ "BtnFormation-01", "BtnFormation-02", "BtnFormation-03", "BtnFormation-04", "BtnFormation-05" ];

    TextLabel? label;
    int labelledFor = int.MinValue;

    protected override void Awake() => label = requestByLabel?.GetComponent<TextLabel>();

    protected override void OnEnable() => fetchFormations();

    /// <summary>Reads both human sides' stored formations and puts the tick on the edited side's.</summary>
    public void fetchFormations()
    {
        player1Formation = PreferenceStore.GetInt(Keys.PlayerFormation);
        player2Formation = PreferenceStore.GetInt(Keys.Player2Formation);
        Debug.Log("formationChangeRequestID: " + formationChangeRequestID);
        Debug.Log("player1FormationID: " + player1Formation + " | player2FormationID: " + player2Formation);
        if (formationChangeRequestID == 1) TickButton(player1Formation);
        else if (formationChangeRequestID == 2) TickButton(player2Formation);
    }

    void TickButton(int formation)
    {
        // a stored formation outside the five has no button to tick
        if ((uint)formation < (uint)availableFormationButtons.Length)
            moveTickToPosition(availableFormationButtons[formation].transform.position);
    }

    protected override void Update()
    {
        touchManager();
        if (label != null && labelledFor != formationChangeRequestID)
        {
            labelledFor = formationChangeRequestID;
            label.text = "(Player " + formationChangeRequestID + ")";
        }
    }

    /// <summary>A tap that ends this frame on one of the five buttons picks its formation.</summary>
    public void touchManager()
    {
        if (!TapInput.TryGetTap(out ray, out hitInfo)) return;
        var hit = hitInfo.collider.gameObject;
        int index = buttonNames.IndexOf(hit.name);
        if (index < 0) return;
        moveTickToPosition(hit.transform.position);
        saveNewFormationSetting(index);
    }

    /// <summary>Shows the tick one unit in front of the given point.</summary>
    public void moveTickToPosition(Vec3 newPos)
    {
        if (tickGo == null) return;
        if (tickGo.GetComponentInChildren<Renderer>() is { } r) r.enabled = true;
        tickGo.transform.position = newPos + new Vec3(0f, 0f, -1f);
    }

    /// <summary>Stores the formation for the side being edited; nothing for any other request.</summary>
    public void saveNewFormationSetting(int newFormationID)
    {
        if (formationChangeRequestID == 1) PreferenceStore.SetInt(Keys.PlayerFormation, newFormationID);
        else if (formationChangeRequestID == 2) PreferenceStore.SetInt(Keys.Player2Formation, newFormationID);
        Debug.Log("New formation setting has been saved for Player " + formationChangeRequestID + " | Formation ID: " + newFormationID);
    }
}
