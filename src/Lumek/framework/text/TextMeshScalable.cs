using System.Numerics;
using Engine;
using Engine.Rendering;

namespace LumekGame.Core;

/// <summary>
/// Keeps a world text the same size whatever its font size: each time <see cref="FontScale"/> changes, the node's
/// local scale becomes FontScale × 12.8 ÷ the font size (a size of 0 counts as 12), so a sharper, larger font size
/// does not make the text larger. Inside another scalable the outer one does the scaling. Without a text mesh it
/// does nothing until the scale is changed again.
/// </summary>
public class TextMeshScalable : Component
{
    /// <summary>The font size the scale is measured against: one unit of FontScale draws like this size at scale 1.</summary>
    public const float ReferenceSize = 12.8f;

    /// <summary>The size a font size of 0 stands for.</summary>
    public const int DefaultFontSize = 12;

    public float _FontScale = 1f;
    private float _PreSize;
    private TextMesh? _TextMesh;

    public float FontScale { get => _FontScale; set => _FontScale = value; }

    protected override void Update()
    {
        if (FontScale == _PreSize) return;
        _PreSize = FontScale;
        _TextMesh ??= Node.GetComponent<TextMesh>();
        if (_TextMesh is null || Node.Parent?.GetComponent<TextMeshScalable>() is not null) return;
        int size = _TextMesh.FontSize == 0 ? DefaultFontSize : _TextMesh.FontSize;
        Node.LocalScale = Vector3.One * (FontScale * (ReferenceSize / size));
    }
}
