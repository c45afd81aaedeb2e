namespace StandardAssets;

/// <summary>
/// The player's progress. Field order is the order of the members in the save file.
/// Every value has a range (counts and money are never negative, the level number index + 1 fits in 32 bits);
/// the raising helpers saturate at the top of it instead of wrapping round.
/// </summary>
[Serializable]
public sealed class SaveData
{
    /// <summary>The highest level index: its level number (index + 1) still fits in 32 bits.</summary>
    public const int MaxLevel = int.MaxValue - 1;

    /// <summary>Stored and read back; the game never changes it.</summary>
    public bool privacyPolicyAccepted;
    /// <summary>Level plays started so far, 0 or more.</summary>
    public int levelStarts;
    /// <summary>Saved level index, 0 for the first level, up to <see cref="MaxLevel"/>.</summary>
    public int level;
    /// <summary>The player's money, 0 or more.</summary>
    public int coins;

    public SaveData Clone() => (SaveData)MemberwiseClone();

    /// <summary>a + b, held within 0 to <paramref name="max"/> instead of overflowing.</summary>
    public static int SaturatingAdd(int a, long b, int max = int.MaxValue) => (int)Math.Clamp(a + b, 0L, max);

    /// <summary>Counts one more level start.</summary>
    public void CountLevelStart() => levelStarts = SaturatingAdd(levelStarts, 1);

    /// <summary>Raises the level index by one (a won level).</summary>
    public void RaiseLevel() => level = SaturatingAdd(level, 1, MaxLevel);

    /// <summary>Adds money (or takes it, for a negative amount) without passing 0 or the top.</summary>
    public void AddCoins(long amount) => coins = SaturatingAdd(coins, amount);

    /// <summary>The values that are out of range, each as "name value (becomes v)"; empty when all are fine.</summary>
    public List<string> RangeProblems()
    {
        var r = new List<string>();
        var fixedUp = InRange();
        if (levelStarts != fixedUp.levelStarts) r.Add($"levelStarts {levelStarts} (becomes {fixedUp.levelStarts})");
        if (level != fixedUp.level) r.Add($"level {level} (becomes {fixedUp.level})");
        if (coins != fixedUp.coins) r.Add($"coins {coins} (becomes {fixedUp.coins})");
        return r;
    }

    /// <summary>A copy with every value brought into its range.</summary>
    public SaveData InRange() => new()
    {
        privacyPolicyAccepted = privacyPolicyAccepted,
        levelStarts = Math.Max(0, levelStarts),
        level = Math.Clamp(level, 0, MaxLevel),
        coins = Math.Max(0, coins),
    };

    /// <summary>Brings every value into its range, in place.</summary>
    public void BringIntoRange()
    {
        var r = InRange();
        levelStarts = r.levelStarts; level = r.level; coins = r.coins;
    }

    public override string ToString() =>
        $"SaveData(privacyPolicyAccepted {privacyPolicyAccepted}, levelStarts {levelStarts}, level {level}, coins {coins})";
}
