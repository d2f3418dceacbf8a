/*
 * Pins down how GameObject keeps its tree and finds things in it: child order, paths, reparenting,
 * destruction and component lookup. Each test builds a small tree below the root of its own
 * HeadlessHost, since xUnit makes a new instance of the class for each test.
 */
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.SceneTests;

public sealed class GameObjectTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void ChildrenKeepTheirOrder_AndPathsAndLookupsFollowTheTree()
    {
        var reader = new GameObject("Reader", host.Root);
        var title = new GameObject("Title", reader);
        var body = new GameObject("Body", reader);
        var deep = new GameObject("Line", body);

        Assert.Equal(["Title", "Body"], reader.Children.Select(c => c.Name));
        Assert.Equal(1, body.SiblingIndex);
        Assert.Equal("Reader/Body/Line", deep.Path);
        Assert.Same(deep, host.Root.Find("Reader/Body/Line"));
        Assert.Same(deep, host.FindByName("Line"));
        Assert.Null(host.Root.Find("Reader/Nothing"));
        // Names are matched by exact case, so the lower-case path finds nothing although
        // Reader/Title exists.
        Assert.Null(host.Root.Find("reader/title"));

        title.SetParent(body);
        Assert.Equal(["Body"], reader.Children.Select(c => c.Name));
        // Reparenting appends: Title lands after Line, which was there first.
        Assert.Equal(["Line", "Title"], body.Children.Select(c => c.Name));
    }

    [Fact]
    public void AttachingUnderItsOwnDescendant_IsRefused()
    {
        var a = new GameObject("A", host.Root);
        var b = new GameObject("B", a);

        // Either move would make a cycle in the tree. The refusal must come before any change, so
        // A is still under the root afterwards.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(host.Root, a.Parent);
    }

    [Fact]
    public void DestroyChildren_RemovesEveryChild_AndADestroyedObjectTakesNoComponentsOrChildren()
    {
        var list = new GameObject("List", host.Root);
        for (var i = 0; i < 3; i++)
        {
            new GameObject($"Item{i}", list);
        }

        // The reference is taken before the children go, because GetChild could not reach the
        // object afterwards.
        var first = list.GetChild(0);
        list.DestroyChildren();

        Assert.Equal(0, list.ChildCount);
        Assert.True(first.IsDestroyed);
        // This call must not throw, yet it must not bring the destroyed object back to life
        // either.
        first.SetActive(true);
        Assert.False(first.ActiveInHierarchy);
        Assert.Throws<ObjectDisposedException>(() => new GameObject("Late", first));
    }

    [Fact]
    public void ComponentLookups_FindByKindOnTheObjectAndBelow()
    {
        var panel = new GameObject("Panel", host.Root);
        var hidden = new GameObject("Hidden", panel);
        hidden.SetActive(false);
        var image = hidden.AddComponent<UI.Image>();

        Assert.Null(panel.GetComponent<UI.Image>());
        Assert.Same(image, panel.GetComponentInChildren<UI.Image>());
        // The image sits on an inactive object; the lookup above finds it because inactive objects
        // are included by default.
        Assert.Null(panel.GetComponentInChildren<UI.Image>(includeInactive: false));
        Assert.Throws<InvalidOperationException>(() => panel.GetRequiredComponent<UI.Image>());
        // A component belongs to one object, so an instance already attached to Hidden cannot be
        // added to another.
        Assert.Throws<InvalidOperationException>(() => new GameObject("Other").AddComponent(image));
    }
}
