using Engine;
using Engine.Physics;
using R3;
using LumekGame.Utility;

namespace LumekGame.App.Game.Multiple;

/// <summary>
/// Gives a course body its grip once it has landed: on its first collision with a contact at ground level (world y 0 or
/// lower) every collider of its object and of its active children takes <see cref="_PhysicMaterial"/>. A plank or a
/// crate that ends flush in a pit so stays put under the racer.
/// </summary>
public sealed class PhysicMaterialChanger : Component
{
    public enum ConditionType { Ground = 0 }

    public ConditionType _ConditionType = ConditionType.Ground;
    public PhysicsMaterial? _PhysicMaterial;

    /// <summary>The material has been applied.</summary>
    public bool IsChanged { get; private set; }

    protected override void OnStart()
    {
        OnCollisionEnterAsObservable()
            .Where(c => !IsChanged && CollisionUtility.TouchesAtOrBelow(c, 0f))
            .Take(1)
            .Subscribe(_ => Apply())
            .AddTo(this);
    }

    private void Apply()
    {
        IsChanged = true;
        foreach (var col in GetComponentsInChildren<Collider>())
            col.Material = _PhysicMaterial;
    }
}
