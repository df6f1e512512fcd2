using System.Runtime.CompilerServices;

namespace Lumek.Tests.Support;

/// <summary>
/// What the program sets up once for the whole process before any host starts, done once for this test process too:
/// the game's content types and its layer names and collision matrix. Everything else belongs to a host.
/// </summary>
internal static class ProgramConfiguration
{
    [ModuleInitializer]
    internal static void Apply()
    {
        Engine.Content.ContentTypes.Register(typeof(LumekGame.GameApp).Assembly);
        LumekGame.App.Game.Layer.Register();
    }
}
