using Engine;

namespace Vosk;

/// <summary>Debug switches of test mode; the component removes its own object on its first frame.</summary>
public sealed class AdDebug : SingletonHarrowBehaviour<AdDebug>
{
    public bool isAdReady = true;
    public bool noAd;

    protected override void OnStart() => EngineObject.Destroy(Node);

    protected override void OnDisable()
    {
        if (IsInstance) GameTest.useAdDebug = false;
    }

    protected override void OnDestroyed()
    {
        if (IsInstance) GameTest.useAdDebug = false;
        base.OnDestroyed();
    }
}
