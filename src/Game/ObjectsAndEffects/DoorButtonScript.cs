using System.Globalization;
using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

/// <summary>
/// A button of a colour-code door. A display button (<see cref="correct"/> set) shows one colour of the code with
/// its place, 1, 2, 3 …; a shootable button takes a player's shot while the player stands at the door's puzzle
/// spot, hands its colour to the door and shows the pick's number. Each colour also carries its own symbol
/// (<see cref="symbols"/>), so the code reads without telling the colours apart.
/// </summary>
public class DoorButtonScript : Component
{
    public Colors myColor;
    /// <summary>Picked since the door's last reset.</summary>
    public bool didOnce;
    /// <summary>A display button of the code, not a shootable one.</summary>
    public bool correct;
    /// <summary>The button's body.</summary>
    public MeshRenderer? normalMat;
    /// <summary>The button's glass cover.</summary>
    public MeshRenderer? glassMat;
    public BoxCollider? boxCollider;
    public DoorScript? door;
    public Text? numberText;
    /// <summary>The label's holder, scaled to show or hide it.</summary>
    public SceneObject? numberTextHolder;
    /// <summary>Layers of the hit box.</summary>
    public int mask;
    public PlayerScript? player;
    public Collider[] colliders = new Collider[8];
    public int i;
    public bool popup;
    public float popupTimeElapsed;
    public float popupTime = 0.25f;
    /// <summary>Shrinking after a wrong code: shots are refused meanwhile.</summary>
    public bool reset;
    public bool popdown;
    public float popdownTimeElapsed;
    public float popdownTime = 0.25f;
    /// <summary>One symbol per colour, indexed by <see cref="Colors"/>; the button shows the one of its colour.</summary>
    public SceneObject?[] symbols = [];

    Vector3 _labelFrom;

    PlayerScript? Player => player != null && !player.destroyed ? player : player = PlayerScript.Instance;

    protected override void Start()
    {
        if (correct)
        {
            int k = door != null ? door.correctButtons.IndexOf(this) : -1;
            SetText(k + 1);
        }
        else
        {
            boxCollider = GetComponent<BoxCollider>();
            door?.buttons.Add(this);
            if (numberTextHolder != null) numberTextHolder.transform.localScale = Vector3.Zero;
            SetMaterials();
        }
        player = PlayerScript.Instance;
    }

    protected override void Update()
    {
        Popup();
        Popdown();
        CheckOverlapBox();
    }

    void Popup()
    {
        if (!popup) return;
        popupTimeElapsed += Time.deltaTime;
        ScaleLabel(Vector3.One, popupTimeElapsed / popupTime);
        if (popupTimeElapsed > popupTime)
        {
            popup = false;
            popupTimeElapsed = 0f;
        }
    }

    void Popdown()
    {
        if (!popdown) return;
        reset = true;
        popdownTimeElapsed += Time.deltaTime;
        ScaleLabel(Vector3.Zero, popdownTimeElapsed / popdownTime);
        if (popdownTimeElapsed > popdownTime)
        {
            reset = false;
            popdown = false;
            if (boxCollider != null) boxCollider.enabled = true;
            popdownTimeElapsed = 0f;
        }
    }

    /// <summary>The label's scale on the way from where the animation started to <paramref name="to"/>.</summary>
    void ScaleLabel(Vector3 to, float progress)
    {
        if (numberTextHolder == null) return;
        numberTextHolder.transform.localScale = Vector3.Lerp(_labelFrom, to, MathX.Clamp01(progress));
    }

    /// <summary>Shots that crossed the trigger volume between two physics steps.</summary>
    void CheckOverlapBox()
    {
        if (correct || boxCollider == null || !boxCollider.enabled || mask == 0) return;
        int count = Physics.OverlapBoxNonAlloc(transform.position, transform.localScale * 1.25f, colliders, transform.rotation, mask);
        for (i = 0; i < count; i++) TriggerBehaviour(colliders[i]);
    }

    protected override void OnTriggerEnter(Collider other) => TriggerBehaviour(other);

    /// <summary>Takes a shot of the player's at this button.</summary>
    public void TriggerBehaviour(Collider other)
    {
        if (other == null || correct || door == null) return;
        var pl = Player;
        if (!other.CompareTag("PlayerProjectile") || reset || didOnce || pl == null || !pl.inPuzzleArea) return;
        // a spent projectile lying against the button is no shot; one whose flight this button (or the
        // projectile itself, hearing of the contact first) has just ended at a button is
        var projectile = other.GetComponent<ProjectileScript>();
        if (projectile != null && !projectile.shoot && !projectile.shootButton) return;
        door.AddButtons(myColor);
        if (boxCollider != null) boxCollider.enabled = false;
        SetText(door.playerPicks.Count);
        popupTimeElapsed = 0f;
        popdownTimeElapsed = 0f;
        SetPopups(true);
        didOnce = true;
        (pl.audioManager ?? AudioManager.Instance)?.Play(GameSounds.ButtonHit);
        projectile?.Button();
    }

    /// <summary>Label text = <paramref name="n"/>.</summary>
    public void SetText(int n)
    {
        if (numberText != null) numberText.text = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Colours a shootable button as its door's materials say.</summary>
    void SetMaterials()
    {
        if (correct || door == null) return;
        int c = (int)myColor;
        if (normalMat != null && c < door.normalMats.Length) normalMat.sharedMaterial = door.normalMats[c];
        if (glassMat != null && c < door.glassMats.Length) glassMat.sharedMaterial = door.glassMats[c];
        ShowSymbol(myColor);
    }

    /// <summary>Shows the symbol of <paramref name="color"/> and hides the others.</summary>
    public void ShowSymbol(Colors color)
    {
        for (int k = 0; k < symbols.Length; k++) symbols[k]?.SetActive(k == (int)color);
    }

    /// <summary>Starts the label's growth (true) or shrinking (false) from its current size.</summary>
    public void SetPopups(bool popUp)
    {
        popup = popUp;
        popdown = !popUp;
        popupTimeElapsed = 0f;
        popdownTimeElapsed = 0f;
        _labelFrom = numberTextHolder != null ? numberTextHolder.transform.localScale : Vector3.Zero;
    }
}
