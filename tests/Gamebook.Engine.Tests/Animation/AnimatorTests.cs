/*
 * Drives one animator through a small state graph on a headless host and checks its states,
 * channels and parameters. The constructor builds the panel, controller and binding and runs one
 * frame, so each test begins settled in Collapsed. Tests then set parameters and step the host by
 * fixed frame times, which makes every tween value exact. The binding records what a listener
 * would see, and several tests read that record as well as the animator itself.
 */
using Gamebook.Engine.Animation;
using Gamebook.Engine.Hosting;
using Gamebook.Engine.Scene;
using Gamebook.Engine.Services;

namespace Gamebook.Engine.Tests.AnimationTests;

// Each test's scene has services of its own, so reduced motion in one is seen by no other.
public sealed class AnimatorTests
{
    private readonly HeadlessHost host = new(services: new ServiceSet());
    private readonly GameObject panel;
    private readonly Animator animator;
    /// <summary>
    /// The binding adds to both lists on each call, so equal indexes describe the same moment.
    /// </summary>
    private readonly List<float> bound = [];
    private readonly List<string> states = [];

    public AnimatorTests()
    {
        panel = new GameObject("Panel", host.Root);
        animator = panel.AddComponent<Animator>();
        // Collapsed and Expanded share one channel and Flash and Rest another. The flash trigger
        // is taken only from Expanded, and Then leads Flash through Rest back to Expanded without
        // any parameter.
        animator.controller = new AnimatorController("Collapsed")
            .State("Collapsed", 1f, ("collapse", 1f))
            .State("Expanded", 1f, ("collapse", 0f))
            .State("Flash", 0.5f, ("glow", 1f))
            .State("Rest", 0.5f, ("glow", 0f))
            .WhenBool("isShow", true, "Expanded", from: "Collapsed")
            .WhenBool("isShow", false, "Collapsed", from: "Expanded")
            .OnTrigger("flash", "Flash", from: "Expanded")
            .Then("Flash", "Rest")
            .Then("Rest", "Expanded");
        animator.Bind(a =>
        {
            bound.Add(a.GetChannel("collapse"));
            states.Add(a.CurrentState);
        });
        host.Step();
    }

    [Fact]
    public void StartsInTheDefaultState_WithItsChannelsAlreadyThere()
    {
        Assert.Equal("Collapsed", animator.CurrentState);
        Assert.Equal(1, animator.GetChannel("collapse"));
        // Unknown names read as 0 or false instead of throwing.
        Assert.Equal(0, animator.GetChannel("no such channel"));
        Assert.False(animator.GetBool("no such parameter"));
        Assert.False(animator.IsMoving);
        Assert.Equal(1, bound[0]);
    }

    [Fact]
    public void BooleanMovesToItsState_TweeningOverTheStatesDurationOnTheClock()
    {
        animator.SetBool("isShow", true);
        Assert.True(animator.IsInState("Expanded"));

        host.Step(1, frameSeconds: 0.25f);
        // The tween eases in and out: a quarter of the way, 3t² - 2t³ gives 0.15625, and 1 -
        // 0.15625 is 0.84375. Halfway it gives exactly 0.5.
        Assert.Equal(0.84375f, animator.GetChannel("collapse"), 5);
        host.Step(1, frameSeconds: 0.25f);
        Assert.Equal(0.5f, animator.GetChannel("collapse"), 5);
        Assert.True(animator.IsMoving);
        host.Step(2, frameSeconds: 0.25f);

        Assert.Equal(0, animator.GetChannel("collapse"));
        Assert.False(animator.IsMoving);
        Assert.Equal(0, bound[^1]);
        // Equal to its own descending sort, so the channel never rose on its way to 0.
        Assert.Equal(bound.OrderByDescending(v => v), bound);
    }

    [Fact]
    public void ChangeOfMindMidMove_StartsFromWhereTheChannelIs()
    {
        animator.SetBool("isShow", true);
        host.Step(2, frameSeconds: 0.25f);
        animator.SetBool("isShow", false);

        host.Step(2, frameSeconds: 0.25f);

        Assert.Equal("Collapsed", animator.CurrentState);
        // The way back starts at 0.5, not at 0, and takes the full second again: half of it covers
        // half of the remaining 0.5, giving 0.75.
        Assert.Equal(0.75f, animator.GetChannel("collapse"), 5);
    }

    [Fact]
    public void TriggerIsConsumed_AndAStateCanGoOnByItselfAfterItsDuration()
    {
        animator.SetBool("isShow", true);
        host.Step(4, frameSeconds: 0.25f);

        animator.SetTrigger("flash");
        Assert.Equal("Flash", animator.CurrentState);
        host.Step(2, frameSeconds: 0.25f);
        Assert.Equal(1, animator.GetChannel("glow"));
        host.Step(1, frameSeconds: 0.25f);
        Assert.Equal("Rest", animator.CurrentState);

        // Consumed: back in Expanded it stays there.
        host.Step(6, frameSeconds: 0.25f);
        Assert.Equal("Expanded", animator.CurrentState);
        // Keeps a state only where it differs from the one recorded before it, turning one entry
        // per call into the order in which states were entered.
        var entered = states.Where((state, i) => i == 0 || states[i - 1] != state);
        Assert.Equal(["Collapsed", "Expanded", "Flash", "Rest", "Expanded"], entered);
    }

    [Fact]
    public void TriggerSetWhileNoStateTakesIt_CanBeReset()
    {
        // The animator is still in Collapsed, which has no transition for this trigger. The reset
        // must clear it before Expanded, which would take it, is reached.
        animator.SetTrigger("flash");
        animator.ResetTrigger("flash");
        animator.SetBool("isShow", true);
        host.Step(8, frameSeconds: 0.25f);

        Assert.Equal("Expanded", animator.CurrentState);
        Assert.DoesNotContain("Flash", states);
    }

    [Fact]
    public void OnEnable_JumpsStraightToTheStateTheParametersChoose()
    {
        panel.SetActive(false);
        animator.SetBool("isShow", true);
        panel.SetActive(true);
        // No frame has run since the panel was enabled, so the jump happens inside SetActive.
        Assert.Equal(("Expanded", 0f, false), (animator.CurrentState, animator.GetChannel("collapse"), animator.IsMoving));

        animator.SetBool("isShow", false);
        host.Step(1, frameSeconds: 0.25f);
        Assert.True(animator.IsMoving);
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.Equal(("Collapsed", 1f, false), (animator.CurrentState, animator.GetChannel("collapse"), animator.IsMoving));
        // The last frame left the channel between its ends, so a final 1 shows that enabling also
        // calls the binding.
        Assert.Equal(1, bound[^1]);
    }

    [Fact]
    public void InstantMotion_CompletesEveryMoveOnItsFirstFrame()
    {
        // The step below is 0.01 s against a duration of 1 s, so only instant motion can finish
        // the move.
        host.Services.InstantMotion = true;
        animator.SetBool("isShow", true);
        host.Step(1, frameSeconds: 0.01f);

        Assert.Equal(0, animator.GetChannel("collapse"));
        Assert.False(animator.IsMoving);
    }
}
