namespace Gemfall.Data;

/// <summary>The player's progress and inventory. A constructed record is all zeros; new-player values come from the load.</summary>
public class PlayerData
{
    public int level;
    public int tries;
    public int coins;
    public int levelChest;
    public int bonus1;
    public int bonus2;
    public int bonus3;
    public int booster1;
    public int booster2;
    public int booster3;
    public List<string> purchases = new();
    public int lastDayFreeOffer;
    public List<int> tmpImpOfferEnds = new();
    public List<string> tmpImpOfferIds = new();
    public List<string> leTypes = new();
    public List<int> leDates = new();
    public List<int> leCollected = new();
    public List<bool> leClaimed = new();
    public List<bool> leShown = new();
    public int lastDaily;
    public int lastShopNotif;
    public int hatTrick;
    public bool tutoTournament;
}
