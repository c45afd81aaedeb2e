using System.Numerics;
using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// The scripted player at an upgrade gate: once the buttons are up it taps one of them, as a person would.
public sealed partial class AutoplayDriver
{
    /// <summary>Seconds of real time the upgrade buttons are fully up before the driver taps one.</summary>
    public float powerupSettleTime = 0.4f;
    /// <summary>
    /// How the driver chooses among the buttons: with no seed, the k-th choice of the run takes button k (modulo
    /// the buttons up); with a seed, a pick from its own random numbers. Either way runs are reproducible.
    /// </summary>
    public int? powerupSeed;
    /// <summary>The ability to take whenever a gate offers it.</summary>
    public Abilities preferredAbility = Abilities.None;
    /// <summary>The abilities chosen so far, in order.</summary>
    public readonly List<Abilities> powerupsChosen = new();

    Random? _powerupRandom;
    double _buttonsUpSince = double.NaN;
    readonly List<PowerupScript> _ready = new(4);

    bool TryPickPowerup(double now, out Vector2 screenPoint)
    {
        bool tapped = PickPowerup(now, out screenPoint);
        // the list is scratch: it must not keep a finished level's buttons alive
        _ready.Clear();
        return tapped;
    }

    bool PickPowerup(double now, out Vector2 screenPoint)
    {
        screenPoint = default;
        var player = PlayerScript.Instance;
        var popup = UpgradePopupScript.Instance;
        if (!SA.IsGame || player == null || player.destroyed || !player.inUpgradeArea || popup == null || popup.destroyed)
        {
            _buttonsUpSince = double.NaN;
            return false;
        }
        if (_tapPending || Time.frameCount - _lastTapFrame < 2) return false;

        _ready.Clear();
        foreach (var b in popup.upgradeButtons)
            if (b != null && b.type != Abilities.None && b.buttonClick != null && b.buttonClick.isActiveAndEnabled && !b.popup && !b.popdown)
                _ready.Add(b);
        // every offered button is up and the caption has grown: the panel has settled
        if (_ready.Count == 0 || popup.popup || Offered(popup) != _ready.Count)
        {
            _buttonsUpSince = double.NaN;
            return false;
        }
        if (double.IsNaN(_buttonsUpSince)) _buttonsUpSince = now;
        if (now - _buttonsUpSince < powerupSettleTime) return false;

        int pick = -1;
        for (int k = 0; k < _ready.Count && pick < 0; k++)
            if (preferredAbility != Abilities.None && _ready[k].type == preferredAbility) pick = k;
        if (pick < 0)
        {
            if (powerupSeed is int seed) pick = (_powerupRandom ??= new Random(seed)).Next(_ready.Count);
            else pick = powerupsChosen.Count % _ready.Count;
        }
        var button = _ready[pick];
        var rt = button.GetComponent<RectTransform>();
        if (rt == null) return false;
        var rect = rt.GetScreenRect();
        if (!Hits(button, rect.center)) return false;
        screenPoint = rect.center;
        powerupsChosen.Add(button.type);
        _buttonsUpSince = double.NaN;
        return true;
    }

    static int Offered(UpgradePopupScript popup)
    {
        int n = 0;
        foreach (var b in popup.upgradeButtons) if (b != null && b.type != Abilities.None) n++;
        return n;
    }

    static bool Hits(Component button, Vector2 screenPoint)
    {
        var hit = EventSystem.current.Raycast(screenPoint);
        return hit.gameObject != null && hit.gameObject.transform.IsChildOf(button.transform);
    }
}
