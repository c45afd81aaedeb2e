using QuarterTime.Engine;
using StandardAssets;

namespace QuarterTime.Game;

// The HUD's tuning values and flags that the runner reads and writes, and the money paid at the finish.
public partial class SettingsScript
{
    /// <summary>The runner's path speed.</summary>
    public float playerSpeed = 10f;
    /// <summary>Taps fire even outside a jump's slow motion (walk-and-shoot sections).</summary>
    public bool shootWithoutJumping;
    /// <summary>The magazine frame is popping up (level play started).</summary>
    public bool bulletFullPopup;
    /// <summary>The bullet icons are popping up one by one (a reload started).</summary>
    public bool bulletsPopup;
    /// <summary>The money counter is counting up.</summary>
    public bool earnMoney;
    public int earnedAmount;
    public float moneyTime = 0.05f;

    /// <summary>Pays 10 for each of <paramref name="amount"/> enemies put out of the fight; the new total is saved at once.</summary>
    public void SetMoney(int amount)
    {
        // the total saturates at the top of the money's range, and only what fits is counted up
        int earned = SaveData.SaturatingAdd(currentMoney, 10L * amount) - currentMoney;
        earnMoney = true;
        earnedAmount = earned;
        moneyTime = 0.5f / earned;
        SaveMoney(currentMoney + earned);
    }

    void SaveMoney(int amount)
    {
        SA.SaveData.coins = amount;
        SA.Save();
    }
}
