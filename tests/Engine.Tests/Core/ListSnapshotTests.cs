using Xunit;

namespace Engine.Tests.Core;

public class ListSnapshotTests
{
    [Fact]
    public void A_walk_reuses_its_copy_and_a_walk_inside_a_walk_gets_its_own()
    {
        var source = new List<string> { "a", "b" };
        var walk = new ListSnapshot<string>();
        var first = walk.Take(source);
        var nested = walk.Take(source);
        Assert.NotSame(first, nested);
        source.Add("c");                       // the list changes during the walk; the copies do not
        Assert.Equal(new[] { "a", "b" }, first);
        walk.Return(nested);
        walk.Return(first);
        Assert.Empty(first);                   // no references kept between walks
        var again = walk.Take(source);
        Assert.Same(first, again);
        Assert.Equal(new[] { "a", "b", "c" }, again);
    }
}
