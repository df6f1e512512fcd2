using Engine;
using Engine.Rendering;
using LumekGame.App.Manager;

namespace LumekGame.App.Game;

/// <summary>
/// Sits on a stage's backdrop and puts the background picture chosen for the current stage on its renderer's own
/// materials, once, when the backdrop first becomes active.
/// </summary>
/// <remarks>
/// Material properties are looked up by name here, so the texture's slot is a constant that every backdrop shares.
/// </remarks>
public sealed class BgChanger : Component
{
    /// <summary>The material property that takes the picture.</summary>
    public const string HandleName = Material.MainTex;

    /// <summary>The picture put on the backdrop (null until then, or when the scene has none to give).</summary>
    public Texture? Shown { get; private set; }

    protected override void OnStart()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            Log.Warn($"backdrop '{Node.Name}' has no renderer to show its picture on");
            return;
        }
        var tex = ResourceManager.Instance?.GetStageTex();
        if (tex is null) return;
        foreach (var m in renderer.Materials) m.SetTexture(HandleName, tex);
        Shown = tex;
    }
}
