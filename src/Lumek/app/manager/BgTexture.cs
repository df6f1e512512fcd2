using Engine;
using Engine.UI;

namespace LumekGame.App.Manager;

/// <summary>
/// Shows a background texture on its raw image: the one given, or the current stage's background from the scene's
/// resource manager (the last one shown, in a scene without a stage).
/// </summary>
public sealed class BgTexture : Component
{
    public Engine.Rendering.Texture? Texture;

    protected override void OnStart()
    {
        var image = Node.GetComponent<RawImage>();
        if (image is null) return;
        var tex = Texture ?? ResourceManager.Instance?.GetStageTex();
        if (tex is not null) image.Texture = tex;
    }
}
