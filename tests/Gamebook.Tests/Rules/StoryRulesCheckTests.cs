/*
 * Runs the book checker on a tiny book in two languages, after putting one fault into its story
 * rules, and compares the English problems with the expected lines. Cases pairs each name with a
 * change and its lines, and CaseNames feeds the names to the theory, so a new entry becomes a test
 * by itself. Section and Links reach a passage by its index, which lets one change fit both
 * languages. The second test shows that rules are checked only where the book switches them on.
 */
using System.Text.Json.Nodes;
using Gamebook.Tests.Tools;
using static Gamebook.Tests.Support.RulesBook;

namespace Gamebook.Tests.Rules;

/// <summary>The book checker on a book with story rules: its walk over states and what it reports.</summary>
public sealed class StoryRulesCheckTests
{
    private const string EnBook = "Text/EN/VOR.json";

    /// <summary>Changes both languages' gamebooks alike: passages by index, targets by the language's own names.</summary>
    private sealed record Case(Action<JsonArray, string[]> Change, params string[] Lines);

    /// <summary>
    /// Indexes count from zero, so link 1 of passage 0 is the decision from "1 Start" to "3 Right".
    /// Link serves here just to build a condition, and its caption "x" is dropped. The clone is
    /// needed because a JSON node can have one parent only, and this one already belongs to the
    /// link it was built in.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a condition on a variable no section sets"] = new(
            (p, names) => Links(p, 0)[1]!["condition"] = Link("x", names[2], 1, ("key", "1"))["condition"]!.DeepClone(),
            $"{EnBook}: 1 Start: the decision to '3 Right' has a condition on 'key', which no section sets",
            $"{EnBook}: 3 Right: no state of the story reaches this ending: the conditions on the roads to it never hold"),
        ["a condition of an unknown type"] = new(
            (p, names) => Links(p, 0)[0]!["condition"] = Link("x", names[1], 7, ("gold", "1"))["condition"]!.DeepClone(),
            $"{EnBook}: 1 Start: decision 1: the condition has type 7; only 0 (always), 1 (equal) and 2 (at least) exist",
            $"{EnBook}: 1 Start: the decision to '2 Left' has a condition on 'gold', which no section sets"),
        ["a state that offers no decision"] = new(
            (p, names) =>
            {
                Section(p, 0)["vars"] = new JsonArray(Var("gold", "1"));
                // The start sets gold to 1 and this decision asks for at least 5, so whoever
                // arrives at "2 Left" finds nothing on offer.
                Links(p, 1)[0]!["condition"] = Link("x", names[3], 2, ("gold", "5"))["condition"]!.DeepClone();
            },
            $"{EnBook}: 2 Left: with the variables gold=1 no decision is offered (the reader offers all of them)"),
        ["a variable that grows without end"] = new(
            (p, names) =>
            {
                // Each pass adds 1 to n and the new link leads back to the start, so no state ever
                // repeats and the walk ends only at its limit.
                Section(p, 1)["vars"] = new JsonArray(Var("n", "+1"));
                Links(p, 1).Add(Link("Again", names[0]));
            },
            $"{EnBook}: the walk over the story's states stopped at 100,000 states (passage and variables): does a variable grow without end? Passages and endings no state reaches are not reported"),
    };

    /// <summary>
    /// Only the names go to xUnit, which can list strings as separate cases; the change itself is
    /// looked up inside the test.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    private static JsonObject Section(JsonArray passages, int index) => passages[index]!["sections"]![0]!.AsObject();

    private static JsonArray Links(JsonArray passages, int index) => Section(passages, index)["links"]!.AsArray();

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_walk_over_states_reports_what_no_road_check_can_see(string name)
    {
        using var book = new TinyBook().Write();
        foreach (var file in new[] { EnBook, "Text/CA/VOR.json" })
        {
            book.Edit(file, root =>
            {
                // Switches the rules on; without it the conditions are not looked at and no case
                // would report anything.
                root["conditions"] = true;
                var passages = root["passages"]!.AsArray();
                Cases[name].Change(passages, [.. passages.Select(p => (string)p!["name"]!)]);
            });
        }

        var english = book.Check().Problems.Where(l => l.StartsWith(EnBook, StringComparison.Ordinal)).ToList();

        // Compares order as well as text, so a further English problem, or the same ones in
        // another order, fails the case.
        Assert.Equal(Cases[name].Lines, english);
    }

    [Fact]
    public void A_sound_book_with_rules_passes_and_the_same_book_without_them_is_not_walked()
    {
        using var book = new TinyBook().Write();
        book.Edit(EnBook, root => root["conditions"] = true);
        book.Edit("Text/CA/VOR.json", root => root["conditions"] = true);
        // The message is built before the assertion is evaluated, so the checker runs twice here
        // even when the book passes.
        Assert.True(book.Check().Passed, string.Join("\n", book.Check().Problems));

        // Without "conditions" a broken condition is data without effect, and the checker says nothing of it.
        book.Edit(EnBook, root =>
        {
            root.AsObject().Remove("conditions");
            // Type 9 is as unknown as the type 7 reported in the table above, yet the book must
            // pass, because its root no longer switches the rules on.
            Links(root["passages"]!.AsArray(), 0)[1]!["condition"] = Link("x", "3 Right", 9, ("key", "no"))["condition"]!.DeepClone();
        });
        Assert.True(book.Check().Passed, string.Join("\n", book.Check().Problems));
    }
}
