/*
 * Exercises StoryRules directly on links and passages built in memory, with no files or game
 * services. Rows from Conditions pass through both Offers and FaultOf, so a link's availability
 * and the verdict on its condition are checked side by side. The other tests run Enter on a copy
 * of the shared State and Offered on whole lists of links.
 */
using Gamebook.Scripts;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tests.Rules;

public sealed class StoryRulesTests
{
    /// <summary>
    /// Shared by the tests, so one that changes variables must copy it first. It has no "key"
    /// entry, which the rows use as the unset variable.
    /// </summary>
    private static readonly Dictionary<string, int> State = new() { ["lamp"] = 1, ["gold"] = 5, ["debt"] = -2 };

    /// <summary>
    /// With type 0 and no pairs, vars is null rather than an empty map. ToDictionary throws on a
    /// repeated name, so one link cannot test the same variable twice.
    /// </summary>
    private static Link Link(int type, params (string Name, string? Value)[] vars) => new()
    {
        nextPassage = "2 Next",
        condition = new Link.LinkConditions { type = type, vars = vars.Length == 0 && type == 0 ? null : vars.ToDictionary(v => v.Name, v => v.Value) },
    };

    public static TheoryData<string, Link, bool, bool> Conditions => new()
    {
        { "no condition", Link(0), true, false },
        { "type 0 with variables", Link(0, ("lamp", "9")), true, false },
        { "equal, holds", Link(1, ("lamp", "1"), ("debt", "-2")), true, false },
        { "equal, one fails", Link(1, ("lamp", "1"), ("gold", "4")), false, false },
        { "equal to 0, unset", Link(1, ("key", "0")), true, false },
        { "at least, holds at the bound", Link(2, ("gold", "5")), true, false },
        { "at least, fails below", Link(2, ("gold", "6")), false, false },
        { "at least on an unset variable", Link(2, ("key", "1")), false, false },
        { "an unknown type is offered", Link(3, ("gold", "99")), true, true },
        { "a value that is not an integer is offered", Link(1, ("gold", "five")), true, true },
        { "no value is offered", Link(2, ("gold", null)), true, true },
        { "a number too large for 32 bits is offered", Link(2, ("gold", "4294967296")), true, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_condition_offers_its_link_when_it_holds_and_a_broken_one_always(string name, Link link, bool offered, bool broken)
    {
        // The row's name is the failure message, since the assertion alone would not tell which
        // case broke.
        Assert.True(offered == StoryRules.Offers(link, State), name);
        Assert.True(broken == StoryRules.FaultOf(link.condition) is not null, name);
    }

    [Fact]
    public void Entering_a_passage_applies_its_sections_variables_in_order()
    {
        // Gold goes 5, then 8 by "+3", then 2, because an unsigned value assigns. Debt goes from
        // -2 to -3, the unset "new" counts from 0, "bad" is never added, and "max" wraps past the
        // largest int.
        var passage = new Passage
        {
            sections =
            [
                new Section { vars = [new() { id = "gold", value = "+3" }, new() { id = "lamp", value = "0" }, new() { id = "debt", value = "-1" }] },
                new Section { vars = [new() { id = "new", value = "-4" }, new() { id = "gold", value = "2" }, new() { id = "bad", value = "x" }, new() { id = "max", value = "2147483647" }, new() { id = "max", value = "+1" }] },
            ],
        };
        var variables = new Dictionary<string, int>(State);

        StoryRules.Enter(passage, variables);

        Assert.Equal(new Dictionary<string, int> { ["lamp"] = 0, ["gold"] = 2, ["debt"] = -3, ["new"] = -4, ["max"] = int.MinValue }, variables);
        Assert.NotNull(StoryRules.FaultOf(new GameVariable { id = "bad", value = "x" }));
        Assert.NotNull(StoryRules.FaultOf(new GameVariable { id = null, value = "1" }));
    }

    [Fact]
    public void A_state_offering_no_decision_is_offered_every_decision()
    {
        List<Link> links = [Link(2, ("gold", "10")), Link(1, ("lamp", "0"))];
        // Gold is 5, below 10, and lamp is 1, not 0, so neither link holds and the full list comes
        // back.
        Assert.Equal(links, StoryRules.Offered(links, State, out var stranded));
        Assert.True(stranded);

        links.Add(Link(0));
        Assert.Equal([links[2]], StoryRules.Offered(links, State, out stranded));
        Assert.False(stranded);
    }
}
