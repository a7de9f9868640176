/*
 * Checks the starting values of the map records and how a ShowDependency component passes its own
 * enabled state on to the objects it lists. The record checks read fresh instances, while the
 * component checks toggle scene objects and read ActiveSelf straight after. xUnit builds a new
 * instance of the class for each test case, so every case gets its own host and disposes it at the
 * end.
 */
using Engine;

namespace Shell.Tests.MapData;

public sealed class MapDataTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(ePathState.Alone, false)]
    [InlineData(ePathState.Selected, true)]
    [InlineData(ePathState.UnSelected, false)]
    [InlineData(ePathState.DuplicateId, false)]
    public void APathNodeIsSelectedOnlyInTheSelectedState(ePathState state, bool selected)
    {
        var node = new PathNode();
        Assert.False(node.isSelected);
        node.state = state;
        Assert.Equal(selected, node.isSelected);
    }

    [Fact]
    public void RecordsStartWithTheirDefaults()
    {
        var map = new global::MapData();
        Assert.Equal(1f, map.speed);
        Assert.Empty(map.pathNodes);
        Assert.Empty(map.routes);
        Assert.Empty(map.decorateNodes);

        var node = new PathNode();
        Assert.Equal(("未命名", 2, ePathState.Alone), (node.id, node.dir, node.state));
        Assert.Equal("-1", new RouteNode().pathId);
        var route = new Route();
        Assert.Equal(("route", 0f, false, eRouteState.UnSelected, false), (route.name, route.distance, route.show, route.state, route.isSelected));
        route.state = eRouteState.Selected;
        Assert.True(route.isSelected);
        Assert.Equal("未命名", new DecorateNode().id);
        Assert.Equal(string.Empty, new SceneObject("g").AddComponent<SceneGizmozBase>().id);
    }

    [Fact]
    public void ShowDependencyFollowsItsOwnEnabledState()
    {
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var owner = new SceneObject("owner");
        // The owner is inactive while the component is added, so its enable step cannot run before
        // the dependency list is filled. The null entry has to be passed over.
        owner.SetActive(false);
        var dependency = owner.AddComponent<ShowDependency>();
        dependency.dependencies = [shown, null, hidden];

        owner.SetActive(true);
        Assert.True(hidden.ActiveSelf);

        shown.SetActive(true);
        dependency.Enabled = false;
        Assert.False(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);

        // The list still refers to the destroyed object, so enabling has to cope with a dead entry
        // as well as the null one and still show the live object.
        SceneObject.DestroyImmediate(hidden);
        dependency.Enabled = true;
        Assert.True(shown.ActiveSelf);
    }
}
