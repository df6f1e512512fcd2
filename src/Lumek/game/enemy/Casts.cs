using Engine.Physics;

namespace LumekGame.App.Game.Enemy;

/// <summary>Helpers over the hit buffers of the enemies' casts.</summary>
public static class Casts
{
    /// <summary>Sorts the first <paramref name="n"/> hits nearest first, in place: every later hit nearer than hit i is swapped into place i.</summary>
    public static void SortByDistance(RaycastHit[] hits, int n)
    {
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (hits[j].Distance < hits[i].Distance) (hits[i], hits[j]) = (hits[j], hits[i]);
    }
}
