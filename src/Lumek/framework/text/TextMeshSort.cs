using Engine;
using Engine.Rendering;

namespace LumekGame.Core;

/// <summary>Puts its renderer (a 3D text's) on a sorting layer and order when it first becomes active.</summary>
public class TextMeshSort : Component
{
    public string _SortingLayer = "Default";
    public int _OrderInLayer;

    protected override void OnStart()
    {
        if (Node.GetComponent<Renderer>() is not { } r) return;
        r.SortingLayerName = _SortingLayer;
        r.SortingOrder = _OrderInLayer;
    }
}
