/*
 * Fixes the order in which components receive their call-backs as objects are added, moved,
 * switched off, destroyed or created in mid-frame. Recorder components write into one shared
 * journal, and host.Step runs frames by hand, so each test compares the journal with an exact
 * sequence. Many tests clear the journal after the set-up, which leaves only the call-backs of the
 * step under test.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.SceneTests;

public sealed class LifecycleTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    [Fact]
    public void AddedToActiveObject_AwakesAndEnablesAtOnce_StartsOnNextStep_ThenUpdatesEveryFrame()
    {
        var obj = new GameObject("A", host.Root);
        obj.AddComponent(new Recorder(journal, "a"));
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the next
        // step.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        host.Step(2);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], journal);
    }

    [Fact]
    public void UpdatesRunParentsBeforeChildren_AndStartsInEnableOrder()
    {
        var parent = new GameObject("P", host.Root);
        var child = new GameObject("C", parent);
        // The child's recorder is added first on purpose: enable order is then child, parent,
        // while tree order is parent, child, and the two rules give different results.
        child.AddComponent(new Recorder(journal, "child"));
        parent.AddComponent(new Recorder(journal, "parent"));
        journal.Clear();

        host.Step();

        // Starts follow the order of enabling and all come before the first update; updates then
        // walk the tree from the top.
        Assert.Equal(["child.Start", "parent.Start", "parent.Update", "child.Update"], journal);
    }

    [Fact]
    public void Deactivation_DisablesWholeSubtree_AndReactivationEnablesWithoutSecondAwakeOrStart()
    {
        var parent = new GameObject("P", host.Root);
        var child = new GameObject("C", parent);
        child.AddComponent(new Recorder(journal, "c"));
        host.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and keeps its value; ActiveInHierarchy also
        // depends on the parents. That is how the child comes back when only the parent is
        // reactivated.
        Assert.True(child.ActiveSelf);
        host.Step();
        Assert.Equal(["c.OnDisable"], journal);

        journal.Clear();
        parent.SetActive(true);
        host.Step();
        // Awake and Start run once in a component's life, so re-enabling yields only OnEnable and
        // then the updates.
        Assert.Equal(["c.OnEnable", "c.Update"], journal);
    }

    [Fact]
    public void ClearingEnabled_StopsUpdates_AndSettingItAgainReenables()
    {
        var obj = new GameObject("A", host.Root);
        var recorder = obj.AddComponent(new Recorder(journal, "a"));
        host.Step();
        journal.Clear();

        recorder.enabled = false;
        host.Step();
        recorder.enabled = true;
        host.Step();

        // The step taken while disabled adds nothing, so the one Update comes from the second
        // step.
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update"], journal);
    }

    [Fact]
    public void ComponentOnInactiveObject_GetsNoCallBacksUntilTheObjectIsActivated()
    {
        var obj = new GameObject("A", host.Root);
        obj.SetActive(false);
        obj.AddComponent(new Recorder(journal, "a"));
        host.Step();
        // Even Awake is held back while the object is inactive, not just Start and Update.
        Assert.Empty(journal);

        obj.SetActive(true);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], journal);
    }

    [Fact]
    public void DetachedTemplate_RunsNothingUntilInstancedUnderTheScene()
    {
        // Without a parent the object belongs to no scene, so it counts as inactive although
        // nobody switched it off.
        var template = new GameObject("Card");
        new GameObject("Face", template).AddComponent(new Recorder(journal, "face"));
        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(journal);

        var holder = new GameObject("Holder", host.Root);
        new GameObject("First", holder);
        template.SetParent(holder);

        // The scene reaches the whole subtree on attachment, and the nested recorder wakes inside
        // SetParent, without waiting for a step.
        Assert.Same(host.Scene, template.GetChild(0).Scene);
        Assert.Equal(["First", "Card"], holder.Children.Select(c => c.Name));
        Assert.Equal(["face.Awake", "face.OnEnable"], journal);
        host.Step();
        Assert.Equal(["face.Awake", "face.OnEnable", "face.Start", "face.Update"], journal);
    }

    [Fact]
    public void MovingAnActiveObjectBetweenActiveParents_DoesNotDisableIt()
    {
        var a = new GameObject("A", host.Root);
        var b = new GameObject("B", host.Root);
        var obj = new GameObject("X", a);
        obj.AddComponent(new Recorder(journal, "x"));
        journal.Clear();

        obj.SetParent(b);

        // The object is active before and after the move, so no OnDisable and OnEnable pair may
        // show up in between.
        Assert.Empty(journal);
        Assert.Same(b, obj.Parent);
        Assert.Empty(a.Children);
    }

    [Fact]
    public void Destroy_DetachesAndDisablesAtOnce_AndRunsOnDestroyAtTheEndOfTheFrame()
    {
        // Killer is created before the object it destroys, so its update comes first in the frame.
        var killer = new GameObject("Killer", host.Root).AddComponent(new Recorder(journal, "killer"));
        var obj = new GameObject("A", host.Root);
        obj.AddComponent(new Recorder(journal, "a"));
        new GameObject("Child", obj).AddComponent(new Recorder(journal, "child"));
        host.Step();
        journal.Clear();

        string[] rightAfterDestroy = [];
        killer.OnUpdate = () =>
        {
            obj.Destroy();
            // The copy freezes the journal as it stands right after Destroy returns, which
            // separates the immediate call-backs from those at the end of the frame.
            rightAfterDestroy = [.. journal];
        };
        host.Step();

        // Destroy disables the subtree at once, parent first, and neither a nor child gets the
        // update it was still due in this frame.
        Assert.Equal(["killer.Update", "a.OnDisable", "child.OnDisable"], rightAfterDestroy);
        Assert.Equal(["killer.Update", "a.OnDisable", "child.OnDisable", "a.OnDestroy", "child.OnDestroy"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.DoesNotContain(obj, host.Root.Children);
        // The child was never destroyed directly; it left the scene with its parent, so a search
        // by name no longer finds it.
        Assert.Null(host.FindByName("Child"));
        killer.OnUpdate = null;
        journal.Clear();
        host.Step();
        Assert.Equal(["killer.Update"], journal);
    }

    [Fact]
    public void ObjectDestroyedEarlierInTheFrame_GetsNoUpdateLaterInIt()
    {
        var killer = new GameObject("Killer", host.Root).AddComponent(new Recorder(journal, "killer"));
        var victim = new GameObject("Victim", host.Root);
        victim.AddComponent(new Recorder(journal, "victim"));
        host.Step();
        journal.Clear();

        // The victim has already started and comes after the killer in tree order, so only its
        // destruction can keep Update from reaching it.
        killer.OnUpdate = victim.Destroy;
        host.Step();

        Assert.Equal(["killer.Update", "victim.OnDisable", "victim.OnDestroy"], journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_StartsAtTheEndOfThatFrame_AndUpdatesFromTheNext()
    {
        var maker = new GameObject("Maker", host.Root).AddComponent(new Recorder(journal, "maker"));
        host.Step();
        journal.Clear();
        maker.OnUpdate = () =>
        {
            // The hook removes itself first, or the next step would make a second object.
            maker.OnUpdate = null;
            new GameObject("Made", host.Root).AddComponent(new Recorder(journal, "made"));
        };

        host.Step();
        // Start comes at the end of the frame that made the object, so the following step brings
        // an Update with no Start before it.
        Assert.Equal(["maker.Update", "made.Awake", "made.OnEnable", "made.Start"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["maker.Update", "made.Update"], journal);
    }

    [Fact]
    public void ApplicationPause_ReachesOnlyActiveEnabledComponents()
    {
        new GameObject("On", host.Root).AddComponent(new Recorder(journal, "on"));
        var off = new GameObject("Off", host.Root);
        off.AddComponent(new Recorder(journal, "off"));
        off.SetActive(false);
        var disabled = new GameObject("Disabled", host.Root).AddComponent(new Recorder(journal, "disabled"));
        disabled.enabled = false;
        // Drops the call-backs of the set-up, among them the OnDisable entries of off and
        // disabled.
        journal.Clear();

        host.Scene.SetApplicationPaused(true);
        host.Scene.SetApplicationPaused(false);

        Assert.Equal(["on.Pause(True)", "on.Pause(False)"], journal);
    }

    [Fact]
    public void ExceptionInACallBack_IsLoggedWithTheObjectPath_AndTheFrameGoesOn()
    {
        // Captures the log so that the reported error can be read back below.
        using var log = new LogCapture();
        var panel = new GameObject("Panel", host.Root);
        var broken = new GameObject("Broken", panel).AddComponent(new Recorder(journal, "broken"));
        broken.OnUpdate = () => throw new InvalidOperationException("boom");
        new GameObject("After", host.Root).AddComponent(new Recorder(journal, "after"));

        // Two frames show that a throwing component stops neither the rest of its own frame nor
        // the next one.
        host.Step(2);

        Assert.Equal(2, journal.Count(j => j == "after.Update"));
        // The message names the component type, the call-back and the object's path below the
        // root, then the exception.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Recorder.Update on 'Panel/Broken': InvalidOperationException: boom", StringComparison.Ordinal));
    }
}
