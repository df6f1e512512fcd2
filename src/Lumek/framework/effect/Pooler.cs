using Engine;
using LumekGame.Core;
using R3;

namespace LumekGame.Core
{
    /// <summary>A pooled object: started with a parameter, it reports on its finish stream when it is done.</summary>
    public interface IPoolObject<P>
    {
        void Activate(P param);
        Observable<Unit> OnFinishStream();
    }
}

namespace LumekGame.Utility
{
    /// <summary>
    /// Owns a pool of its template's copies, preloads it, rents one with an activation parameter and takes it back
    /// when the object reports that it is finished.
    /// </summary>
    public abstract class Pooler<T, P> : Component where T : Component
    {
        public delegate P SettingDelegate(T instance);

        public int _PoolNum = 10;
        protected Pool<T>? _Pool;

        public abstract Blueprint GetBlueprint();

        public Pool<T>? Pool => _Pool;

        protected override void OnCreate()
        {
            var blueprint = GetBlueprint();
            _Pool = new PoolerPool(Node, blueprint);
            _Pool.Preload(_PoolNum);
        }

        protected override void OnDestroyed()
        {
            _Pool?.Dispose();
            _Pool = null;
        }

        /// <summary>Rents one object and starts it with the parameter <paramref name="act"/> makes for it.</summary>
        public T Activate(SettingDelegate act)
        {
            var pool = _Pool ?? throw new InvalidOperationException($"{GetType().Name} has no pool (it was destroyed)");
            var item = pool.Rent();
            var po = item.GetComponent<IPoolObject<P>>()!;
            po.OnFinishStream().Take(1).Subscribe(_ =>
            {
                if (!item.IsAlive()) return;
                item.Node.SetParent(Node, keepWorldPose: true);
                pool.Return(item);
            }).AddTo(this);
            po.Activate(act(item));
            return item;
        }

        // The activation needs the pooled-object component, so a template without it is refused when the pool is made.
        private sealed class PoolerPool : Pool<T>
        {
            public PoolerPool(Node parent, Blueprint blueprint) : base(parent, Check(blueprint)) { }

            private static Blueprint Check(Blueprint b) => new(b.Name, () =>
            {
                var node = b.Make();
                if (node.GetComponent<IPoolObject<P>>() is null)
                {
                    EngineObject.Destroy(node);
                    throw new InvalidOperationException($"pool template \"{b.Name}\" has no {typeof(IPoolObject<P>).Name} component on its root");
                }
                return node;
            });
        }
    }
}
