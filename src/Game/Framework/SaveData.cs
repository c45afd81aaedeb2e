namespace StandardAssets;

/// <summary>
/// The player's progress. Field order is the order of the members in the save file.
/// </summary>
[Serializable]
public sealed class SaveData
{
    /// <summary>Stored and read back; the game never changes it.</summary>
    public bool privacyPolicyAccepted;
    /// <summary>Level plays started so far.</summary>
    public int levelStarts;
    /// <summary>Saved level index, 0 for the first level.</summary>
    public int level;
    /// <summary>The player's money.</summary>
    public int coins;

    public SaveData Clone() => (SaveData)MemberwiseClone();

    public override string ToString() =>
        $"SaveData(privacyPolicyAccepted {privacyPolicyAccepted}, levelStarts {levelStarts}, level {level}, coins {coins})";
}
