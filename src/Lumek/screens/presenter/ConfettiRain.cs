using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace LumekGame.App.Presenter;

/// <summary>
/// The result screen's rain of confetti. A particle system simulates the pieces (and so decides when the rain is
/// over); this draws each live particle as a small tumbling paper strip on its own canvas above the screens, since
/// world particles would sit under the popup dimmer. The particle system's own drawing is left transparent.
/// </summary>
public class ConfettiRain : Component
{
    /// <summary>Canvas units per particle unit.</summary>
    public float UnitPixels = 100f;
    public ParticleSystem? _Particles;
    public List<Color> Colors = new() { Color.FromHex("#FF6B8B"), Color.FromHex("#FFC23C"), Color.FromHex("#4CC76A"), Color.FromHex("#4A9DFF"), Color.FromHex("#9B6BFF") };

    private readonly List<Image> _pieces = new();

    public int Drawn { get; private set; }

    protected override void LateUpdate()
    {
        var ps = _Particles;
        int n = ps is null ? 0 : ps.ParticleCount;
        while (_pieces.Count < n)
        {
            var img = Ui.AddImage(Node, "Piece", Color.White);
            img.RaycastTarget = false;
            img.Rect().Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(14, 22));
            _pieces.Add(img);
        }
        var parts = ps is null ? default : ps.Particles;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var img = _pieces[i];
            var on = i < n;
            if (img.Node.ActiveSelf != on) img.Node.SetActive(on);
            if (!on) continue;
            var p = parts[i];
            // Each piece keeps its colour and flutter from its own start values, so it does not flicker as others die.
            var seed = (int)MathF.Abs(p.StartSize * 1000f + p.Rotation * 7f);
            var sway = MathF.Sin(p.Age * 3f + seed) * 18f;
            img.Color = Colors.Count == 0 ? Color.White : Colors[seed % Colors.Count];
            var rt = img.Rect();
            rt.AnchoredPosition = new Vector2(p.Position.X * UnitPixels + sway, p.Position.Y * UnitPixels);
            var flip = MathF.Abs(MathF.Cos(p.Age * 5f + seed));
            img.Node.LocalScale = new Vector3(0.4f + 0.6f * flip, 1f, 1f);
            img.Node.LocalEulerAngles = new Vector3(0, 0, p.Rotation + p.Age * 160f);
        }
        Drawn = n;
    }
}
