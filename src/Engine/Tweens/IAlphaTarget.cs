namespace Engine;

/// <summary>
/// Anything with an opacity that a fade can drive: canvas groups, images, renderers and their materials implement it.
/// </summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 (invisible) to 1 (opaque).</summary>
    float Alpha { get; set; }
}
