/*
 * Loads the game assembly through its marker type and checks its name.
 */
using Xunit;

namespace Lumek.Tests;

public class AssemblyTests
{
    [Fact]
    public void Game_assembly_loads() => Assert.Equal("Lumek", typeof(LumekGame.AssemblyMarker).Assembly.GetName().Name);
}
