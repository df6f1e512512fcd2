using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Audio;

namespace Engine;

/// <summary>
/// Registers the resource kinds the engine itself reads (sounds, animator controllers, clips, images, and the
/// hand-written forms of meshes and materials) with the resource
/// loader as soon as the engine assembly loads, so that loading by path and the content check know them from the
/// start, whichever code runs first.
/// </summary>
internal static class EngineResourceKinds
{
#pragma warning disable CA2255 // registering file kinds is exactly what a module initialiser is for here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AudioSystem.RegisterResourceLoader();
        AnimationAssets.RegisterResourceLoaders();
        Rendering.RenderingContent.Register();
    }
}
