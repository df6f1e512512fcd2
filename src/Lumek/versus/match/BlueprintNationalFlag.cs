using Engine;
using Engine.Rendering;
using Engine.UI;
using LumekGame.Core;

namespace LumekGame.App.Presenter.Multiple;

/// <summary>A flag template "Flag/{code}": the picture of one country code (0 is the player's own).</summary>
public sealed class BlueprintNationalFlag : Component
{
    public const string PathFormat = "Flag/{0}";

    public Texture? Texture;

    private UiSprite? _sprite;

    /// <summary>The flag picture, or null when the template names none.</summary>
    public UiSprite? Sprite => _sprite ??= Texture is null ? null : new UiSprite(Texture, name: Texture.Name);

    private sealed class Cache
    {
        public readonly Dictionary<int, UiSprite?> Sprites = new();
    }

    /// <summary>The flag picture of <paramref name="code"/>; null when its template is missing or holds no flag.</summary>
    public static UiSprite? GetRes(int code)
    {
        var cache = HostState.Of<Cache>().Sprites;
        if (cache.TryGetValue(code, out var known)) return known;
        var node = GameResources.LoadTemplate(string.Format(PathFormat, code));
        var sprite = node?.GetComponent<BlueprintNationalFlag>()?.Sprite;
        cache[code] = sprite;
        return sprite;
    }
}
