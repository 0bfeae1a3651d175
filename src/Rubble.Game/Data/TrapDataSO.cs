namespace Rubble.Game;

/// <summary>The item catalogue: the player's coins and, per arsenal item, whether and how it is unlocked.</summary>
public sealed class TrapDataSO : DataAsset
{
    public int totalCoin = 1000;
    public List<TrapInfo> trapInfos = new();

    /// <summary>Takes over the values of <paramref name="other"/> (deep), so every holder of this object sees them.</summary>
    public void CopyFrom(TrapDataSO other)
    {
        totalCoin = other.totalCoin;
        trapInfos = other.trapInfos.Select(t => t.Clone()).ToList();
    }

    public TrapDataSO Clone()
    {
        var c = new TrapDataSO { name = name };
        c.CopyFrom(this);
        return c;
    }
}

/// <summary>One arsenal item of the catalogue; an item button's id is its index in the list.</summary>
public sealed class TrapInfo
{
    public int id;
    public string name = "";
    public RocketType rocketType;
    public int goldAmount;
    /// <summary>True while the item is locked.</summary>
    public bool haveReward;
    /// <summary>True when videos unlock it, false when coins buy it.</summary>
    public bool isAdsReward;
    public int viewRewards;
    public int currentViews;

    public TrapInfo Clone() => (TrapInfo)MemberwiseClone();
}
