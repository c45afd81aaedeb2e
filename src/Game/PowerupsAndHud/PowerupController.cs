using QuarterTime.Engine;

namespace QuarterTime.Game;

/// <summary>A group of powerup buttons with a door that opens when one of them is chosen.</summary>
public class PowerupController : Component
{
    public const string OpenTrigger = "open";

    /// <summary>Ability of each button, in button order.</summary>
    public Abilities[] powerups = Array.Empty<Abilities>();
    public PowerupScript[] powerupButtons = Array.Empty<PowerupScript>();
    /// <summary>The group has a door animation.</summary>
    public bool door = true;
    /// <summary>The door's animation controller.</summary>
    public Animator? anim;

    protected override void Awake()
    {
        if (door) anim = GetComponentInChildren<Animator>(includeInactive: true);
        for (int k = 0; k < powerupButtons.Length; k++)
        {
            var b = powerupButtons[k];
            if (b == null) continue;
            if (k < powerups.Length) b.type = powerups[k];
            if (door) b.powerupController = this;
        }
    }

    /// <summary>Opens the door.</summary>
    public void Open() => anim?.SetTrigger(OpenTrigger);
}
