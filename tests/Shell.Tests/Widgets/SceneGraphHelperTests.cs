/*
 * Checks the extension methods that search, change and tidy a scene tree, and those that format
 * numbers with two decimals. The constructor builds one small tree for each test and stores its
 * nodes in a dictionary, so tests can name both the starting node and the expected result.
 * Inactive nodes and a repeated name are part of the tree, because search order and the handling
 * of hidden branches matter here. The host supplies the frames that deferred destruction needs.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Extensions;

namespace Shell.Tests.Widgets;

/// <summary>
/// A tree root → (a → (a1, target), b (inactive) → (target, b1)); root is itself named "target" in one case.
/// Buttons sit on root, a1, b and b1, so pre-order is root, a1, b, b1.
/// </summary>
public sealed class SceneGraphHelperTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Keyed by name, except for the two nodes called "target", which need separate keys to be told
    /// apart.
    /// </summary>
    private readonly Dictionary<string, SceneObject> nodes = [];

    public SceneGraphHelperTests()
    {
        Add("root", null);
        Add("a", "root");
        Add("a1", "a");
        Add("target", "a", key: "a.target");
        Add("b", "root");
        Add("target", "b", key: "b.target");
        Add("b1", "b");
        nodes["b"].SetActive(false);
        foreach (var name in new[] { "root", "a1", "b", "b1" })
        {
            nodes[name].AddComponent<Button>();
        }
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void SearchesWalkTheSubtreeInPreOrder()
    {
        // Both branches hold a "target"; the one under a wins because a is visited before b.
        Assert.Same(nodes["a.target"].Transform, nodes["root"].Transform.mFindChildRecursive("target"));
        Assert.Same(nodes["b1"].Transform, nodes["root"].Transform.mFindChildRecursive("b1"));
        Assert.Null(nodes["root"].Transform.mFindChildRecursive("nobody"));
        // The branch under b is searched although b is inactive.
        Assert.Same(nodes["b.target"], nodes["b"].mFindObject("target"));

        // The starting node is tested before its children, so after the renaming the root finds
        // itself.
        nodes["root"].Name = "target";
        Assert.Same(nodes["root"].Transform, nodes["root"].Transform.mFindChildRecursive("target"));
        Assert.Same(nodes["root"], nodes["root"].mFindObject("target"));
    }

    [Theory]
    [InlineData(true, "root,a1,b,b1")]
    [InlineData(false, "a1,b,b1")]
    public void CollectsComponentsInPreOrder(bool includeSelf, string expected)
    {
        // Passing null makes the method create the list it returns. The button on the inactive b
        // is collected too.
        var found = nodes["root"].Transform.mGetCompentsRecursive<Button>(null, includeSelf);

        Assert.Equal(expected, string.Join(",", found.Select(b => b.SceneObject.Name)));
        Assert.Same(nodes["a1"].GetComponent<Button>(), nodes["a"].Transform.mGetCompentRecursive<Button>());
        Assert.Null(nodes["a.target"].Transform.mGetCompentRecursive<Button>());
        // This overload fills the caller's list and includes the starting node. Counting distinct
        // entries shows that four different buttons were found.
        var all = new List<Button>();
        nodes["root"].Transform.mGetCompentRecursive(all);
        Assert.Equal(4, all.Distinct().Count());
    }

    [Fact]
    public void RemovingChildrenDetachesThemAtOnce()
    {
        var a = nodes["a"];
        // Children leave the parent at once but are destroyed only when the next frame runs, so
        // code in between can still use them.
        a.Transform.mRemoveChildren();
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.False(nodes["a1"].IsDestroyed);
        host.RunFrame();
        Assert.True(nodes["a1"].IsDestroyed);

        // There is nothing to compare here: the call on a destroyed, childless node only has to
        // return without throwing.
        nodes["a1"].Transform.mRemoveChildren();
    }

    [Fact]
    public void LayersScalesActivityAndComponents()
    {
        nodes["root"].mSetLayerRecursive(5);
        Assert.All(nodes.Values, n => Assert.Equal(5, n.Layer));

        nodes["a"].Transform.mSetScale(2, 3, 4);
        // Adds to x instead of multiplying: 2 + 1 = 3, with y and z unchanged.
        nodes["a"].Transform.mAddScaleX(1);
        Assert.Equal(new System.Numerics.Vector3(3, 3, 4), nodes["a"].Transform.LocalScale);
        // The static cache holds the scale written last, so it is shared by all callers and
        // changes with the next call.
        Assert.Equal(nodes["a"].Transform.LocalScale, TransformExtension._Cache);

        nodes["a"].Transform.mHideChildren();
        Assert.False(nodes["a1"].ActiveSelf);
        Assert.False(nodes["a.target"].ActiveSelf);

        var first = nodes["a"].mGetComponentOrAdd<Toggle>();
        Assert.Same(first, nodes["a"].mGetComponentOrAdd<Toggle>());
        // The return value tells whether the component exists, not whether it is now enabled: true
        // for the disabled Toggle, false for the missing Slider.
        Assert.True(nodes["a"].mEnableComponentIfExists<Toggle>(false));
        Assert.False(first.Enabled);
        Assert.False(nodes["a"].mEnableComponentIfExists<Slider>(true));
        Assert.Same(nodes["root"].GetComponent<Button>(), nodes["root"].mGetIComponent<IPointerClickHandler>());
    }

    /// <summary>
    /// The decimal separator follows the locale, but no group separators are added. As a decimal,
    /// 2.345 is an exact midpoint and rounds away from zero to 2.35.
    /// </summary>
    [Theory]
    [InlineData("en-US", "5.00", "1234567.00", "2.35", "0.50")]
    [InlineData("de-DE", "5,00", "1234567,00", "2,35", "0,50")]
    public void FormatsWithTwoDecimalsInTheCurrentLocale(string culture, string five, string large, string rounded, string half)
    {
        // The culture is ambient state, so it is restored in the finally block even when an
        // assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal(five, 5.mToFixed2());
            Assert.Equal(large, 1234567L.mToFixed2());
            Assert.Equal(rounded, 2.345m.mToFixed2());
            Assert.Equal(half, 0.5f.mToFixed2());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A parent must have been added before its children, since it is looked up by key. A later
    /// node with the same key would replace the earlier one.
    /// </summary>
    private void Add(string name, string? parent, string? key = null)
    {
        var node = new SceneObject(name);
        if (parent is not null)
        {
            node.Transform.SetParent(nodes[parent].Transform, false);
        }

        nodes[key ?? name] = node;
    }
}
