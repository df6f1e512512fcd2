using Engine;

namespace LumekGame.Data;

public partial class DataAvatar
{
    /// <summary>
    /// Checks every unlock rule against the save and puts one reward popup per earned skin on the popup queue, owned
    /// by <paramref name="addTo"/>. <paramref name="isClose"/> goes into every queued parameter; <paramref name="system"/>
    /// is read only by the interval reward, which runs only in a Normal stage, so a menu may pass none.
    /// </summary>
    public void CheckUnlock(Component addTo, bool isClose, DataSystem? system)
        => SkinRewards.Of(addTo.Host).CheckUnlock(this, addTo, isClose, system);

    /// <summary>The row of skin number <paramref name="no"/>, or null.</summary>
    public SkinData? Find(int no)
    {
        foreach (var s in Skins)
            if (s.No == no) return s;
        return null;
    }
}
