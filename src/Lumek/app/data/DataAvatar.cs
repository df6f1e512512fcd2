using Engine;
using LumekGame.Core;

namespace LumekGame.Data;

/// <summary>The skin catalogue. Its unlock rules belong to the screens.</summary>
public partial class DataAvatar : DataBase
{
    public List<SkinData> Skins = new();

    public enum LockType
    {
        None = 0, Video = 1, Special = 2, Stage = 3, Cat = 4, MultiplePlay = 5, MultipleHardPlay = 6,
        MultipleWin = 7, Death = 8, Daily = 9, MultipleHardWin = 10,
    }

    public sealed class SkinData : SortingObject
    {
        /// <summary>Skin number, the key of the save's skin records.</summary>
        public int No;
        public string Guid = "";
        public string Name = "";
        public LockType Lock;
        /// <summary>What the unlock condition needs; for Special skins the order in which bonus stages offer them.</summary>
        public int Amount;
        public int Coin;
        public int Group;

        public string Path => "Avatar/" + Name;

        public Node? Load() => GameResources.LoadTemplate(Path);
    }
}
