namespace LumekGame.Data;

/// <summary>The daily bonus tables; read by the daily bonus screen.</summary>
public sealed class DataDailyBonus : DataBase
{
    public List<BonusData> Bonus = new();
    /// <summary>Coin amount from which an item counts as large.</summary>
    public int LargeCoinAmount;
    /// <summary>Multiplier of the daily video.</summary>
    public int RewardRate;

    public enum ItemType { Coin = 0, Skin = 1 }

    public sealed class BonusData
    {
        public int No;
        public List<DayData> Items = new();
    }

    public sealed class DayData
    {
        public ItemType Item;
        /// <summary>Coins, or the skin number for a skin item.</summary>
        public int Amount;
    }
}
