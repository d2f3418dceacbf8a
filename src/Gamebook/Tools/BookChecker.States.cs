using System.Globalization;
using Gamebook.Scripts;

namespace Gamebook.Tools;

/// <summary>
/// A book with story rules, walked state by state (a passage and the variables on entering it)
/// from the start of a new game, taking every decision each state offers, as the reader would.
/// </summary>
public sealed partial class BookChecker
{
    /// <summary>The most states one walk visits before it gives up on the rest.</summary>
    internal const int MaxStates = 100_000;

    /// <summary>Lines about states with nothing to pick, per passage, before the rest are counted.</summary>
    private const int StrandedLinesPerPassage = 5;

    private void CheckStates(string file, BookLanguage language)
    {
        if (language.Start is not { } start)
        {
            return;
        }

        CheckVariablesSet(file, language);

        var reached = new HashSet<BookPassage>();
        var stranded = new Dictionary<BookPassage, List<string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<(BookPassage Passage, Dictionary<string, int> Variables)>();

        void Visit(BookPassage passage, Dictionary<string, int> variables)
        {
            if (seen.Count < MaxStates && seen.Add(passage.Name + "\n" + StoryRules.Describe(variables)))
            {
                queue.Enqueue((passage, variables));
            }
        }

        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        StoryRules.Enter(start.Record, first);
        Visit(start, first);
        var bounded = false;
        while (queue.TryDequeue(out var state))
        {
            reached.Add(state.Passage);
            var links = state.Passage.Record.sections.Count > 0 ? state.Passage.Record.sections[^1].links : [];
            var offered = StoryRules.Offered(links, state.Variables, out var none);
            if (none)
            {
                stranded.TryAdd(state.Passage, []);
                stranded[state.Passage].Add(StoryRules.Describe(state.Variables));
            }

            foreach (var link in offered)
            {
                if (link.nextPassage is null || !language.ByName.TryGetValue(link.nextPassage, out var target))
                {
                    continue;
                }

                var next = new Dictionary<string, int>(state.Variables, StringComparer.Ordinal);
                StoryRules.Enter(target.Record, next);
                bounded |= seen.Count >= MaxStates;
                Visit(target, next);
            }
        }

        foreach (var (passage, states) in stranded)
        {
            foreach (var variables in states.Take(StrandedLinesPerPassage))
            {
                report.Add(file, passage.Name, $"with the variables {variables} no decision is offered (the reader offers all of them)");
            }

            if (states.Count > StrandedLinesPerPassage)
            {
                report.Add(file, passage.Name, $"and {states.Count - StrandedLinesPerPassage} more states offer no decision");
            }
        }

        if (bounded)
        {
            // Unreached passages are not reported: the states left out may reach them.
            report.Add(file, null, $"the walk over the story's states stopped at {MaxStates.ToString("N0", CultureInfo.InvariantCulture)} states (passage and variables): does a variable grow without end? Passages and endings no state reaches are not reported");
            return;
        }

        // Passages no road reaches at all are reported by the road check already.
        var roads = Walk([start], p => Targets(language, p));
        foreach (var passage in language.Passages.Where(p => roads.Contains(p) && !reached.Contains(p)))
        {
            report.Add(file, passage.Name, passage.End
                ? "no state of the story reaches this ending: the conditions on the roads to it never hold"
                : "no state of the story reaches this passage: the conditions on the roads to it never hold");
        }
    }

    /// <summary>A condition on a variable that no section sets can only ever see 0.</summary>
    private void CheckVariablesSet(string file, BookLanguage language)
    {
        var set = language.Passages
            .SelectMany(p => p.Record.sections)
            .SelectMany(s => s.vars)
            .Select(v => v.id)
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);
        foreach (var passage in language.Passages)
        {
            foreach (var link in passage.Record.sections.SelectMany(s => s.links))
            {
                foreach (var name in (link.condition.vars?.Keys ?? Enumerable.Empty<string>()).Where(n => !set.Contains(n)))
                {
                    report.Add(file, passage.Name, $"the decision to {Quote(link.nextPassage)} has a condition on '{name}', which no section sets");
                }
            }
        }
    }
}
