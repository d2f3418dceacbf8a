using System.Numerics;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// What the journey map shows of a book for one slot: every passage the slot has visited,
/// titled, and the passages those lead to as blank shapes (no spoilers beyond the next step);
/// nothing further. Each shown passage has a place from a layered layout: rows by the shortest
/// number of moves from the start passage, the order within a row settled by sweeps that pull
/// each passage towards the mean place of its neighbours in the rows above and below.
/// </summary>
public sealed class JourneyMap
{
    /// <summary>Canvas units between the centres of two passages side by side, and between rows.</summary>
    public const float Column = 300, Row = 230;

    private const int Sweeps = 6;

    public enum Seen
    {
        /// <summary>The slot has been there: drawn with its title.</summary>
        Visited,

        /// <summary>A visited passage leads there: drawn as a shape without a title.</summary>
        Frontier,
    }

    public sealed class Node
    {
        public required string Name { get; init; }

        public required Seen Seen { get; init; }

        /// <summary>The title in the book's language; null for a frontier passage.</summary>
        public string? Title { get; init; }

        public bool IsCurrent { get; init; }

        /// <summary>The ending kind of an ending the slot has found ("zombies" …), else null.</summary>
        public string? EndingFound { get; init; }

        public int Layer { get; internal set; }

        /// <summary>The centre, in canvas units, with the start passage's row at y = 0 and rows going down.</summary>
        public Vector2 Position { get; internal set; }
    }

    public List<Node> Nodes { get; } = [];

    /// <summary>Decisions between shown passages, as indices into <see cref="Nodes"/>.</summary>
    public List<(int From, int To)> Edges { get; } = [];

    /// <summary>Endings found in the slot and endings in the book ("endings found: N of M").</summary>
    public int EndingsFound { get; private set; }

    public int EndingsTotal { get; private set; }

    public Node? Find(string name) => Nodes.Find(n => n.Name == name);

    /// <summary>
    /// Builds the map of <paramref name="book"/> (in book order, the first being the start) for a
    /// slot's visited list, current passage and endings found; <paramref name="title"/> gives a
    /// passage's title and <paramref name="endingKind"/> the kind of an ending passage. With
    /// <paramref name="offered"/> (a book with story rules: the decisions a passage offered when
    /// the slot was last there), a passage not visited is shown only where an offered decision
    /// leads: a road still hidden by the story's variables gives nothing away.
    /// </summary>
    public static JourneyMap Build(
        IReadOnlyList<Passage> book,
        IEnumerable<string> visited,
        string current,
        IEnumerable<string> endingsFound,
        Func<string, string> title,
        Func<string, string?> endingKind,
        Func<Passage, IEnumerable<Link>>? offered = null)
    {
        var map = new JourneyMap();
        var byName = new Dictionary<string, Passage>(StringComparer.Ordinal);
        foreach (var passage in book)
        {
            byName.TryAdd(passage.name!, passage);
        }

        // The visited file is saved before the passage on screen joins it, so the current passage
        // and the endings found count as visited too.
        endingsFound = InBook(endingsFound, book);
        var seen = InBook(visited.Append(current), book);
        seen.UnionWith(endingsFound);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(string name, Seen kind)
        {
            if (index.ContainsKey(name))
            {
                return;
            }

            index[name] = map.Nodes.Count;
            map.Nodes.Add(new Node
            {
                Name = name,
                Seen = kind,
                Title = kind == Seen.Visited ? title(name) : null,
                IsCurrent = name == current,
                EndingFound = kind == Seen.Visited && endingsFound.Contains(name) ? endingKind(name) ?? "nonbloody" : null,
            });
        }

        // Book order keeps the layout the same from one opening to the next.
        foreach (var passage in book.Where(p => seen.Contains(p.name!)))
        {
            Add(passage.name!, Seen.Visited);
        }

        foreach (var passage in book.Where(p => seen.Contains(p.name!)))
        {
            var open = offered is null ? null : offered(passage).Select(l => l.nextPassage).ToHashSet(StringComparer.Ordinal);
            foreach (var target in Targets(passage).Where(byName.ContainsKey))
            {
                if (!seen.Contains(target) && open is not null && !open.Contains(target))
                {
                    continue;
                }

                Add(target, seen.Contains(target) ? Seen.Visited : Seen.Frontier);
                map.Edges.Add((index[passage.name!], index[target]));
            }
        }

        map.Edges.Sort();
        var distinct = map.Edges.Distinct().ToList();
        map.Edges.Clear();
        map.Edges.AddRange(distinct);
        map.EndingsTotal = book.Count(p => p.sections.Count > 0 && p.sections[^1].end);
        map.EndingsFound = endingsFound.Count(e => byName.TryGetValue(e, out var p) && p.sections.Count > 0 && p.sections[^1].end);
        map.Layout(book.Count > 0 ? book[0].name! : "");
        return map;
    }

    /// <summary>
    /// The book's names for passages named in a slot's files: a name the book has, or the book's
    /// passage with the same number (a passage visited in the other language).
    /// </summary>
    public static HashSet<string> InBook(IEnumerable<string> names, IReadOnlyList<Passage> book)
    {
        var byNumber = new Dictionary<string, string>(StringComparer.Ordinal);
        var all = new HashSet<string>(StringComparer.Ordinal);
        foreach (var passage in book)
        {
            all.Add(passage.name!);
            byNumber.TryAdd(Narration.KeyText(passage.name!), passage.name!);
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (all.Contains(name))
            {
                found.Add(name);
            }
            else if (byNumber.TryGetValue(Narration.KeyText(name), out var same))
            {
                found.Add(same);
            }
        }

        return found;
    }

    private static IEnumerable<string> Targets(Passage passage) =>
        passage.sections.Count == 0 ? [] : passage.sections[^1].links.Select(l => l.nextPassage).OfType<string>();

    /// <summary>Rows by moves from the start (breadth first), then the order within rows by barycentre sweeps.</summary>
    private void Layout(string start)
    {
        var next = Nodes.Select(_ => new List<int>()).ToArray();
        var previous = Nodes.Select(_ => new List<int>()).ToArray();
        foreach (var (from, to) in Edges)
        {
            next[from].Add(to);
            previous[to].Add(from);
        }

        var layer = Enumerable.Repeat(-1, Nodes.Count).ToArray();
        var queue = new Queue<int>();
        var startIndex = Nodes.FindIndex(n => n.Name == start);
        foreach (var root in startIndex >= 0 ? [startIndex] : Enumerable.Range(0, Math.Min(1, Nodes.Count)))
        {
            layer[root] = 0;
            queue.Enqueue(root);
        }

        while (true)
        {
            while (queue.TryDequeue(out var node))
            {
                foreach (var target in next[node].Where(t => layer[t] < 0))
                {
                    layer[target] = layer[node] + 1;
                    queue.Enqueue(target);
                }
            }

            // A passage no shown road reaches (reached by a road the map does not show) starts a row of its own below.
            var orphan = Array.IndexOf(layer, -1);
            if (orphan < 0)
            {
                break;
            }

            layer[orphan] = layer.Max() + 1;
            queue.Enqueue(orphan);
        }

        var rows = Enumerable.Range(0, Nodes.Count == 0 ? 0 : layer.Max() + 1)
            .Select(r => Enumerable.Range(0, Nodes.Count).Where(n => layer[n] == r).ToList())
            .ToList();
        var place = new double[Nodes.Count];
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Count; i++)
            {
                place[row[i]] = i;
            }
        }

        for (var sweep = 0; sweep < Sweeps; sweep++)
        {
            var down = sweep % 2 == 0;
            foreach (var row in down ? rows.Skip(1) : Enumerable.Reverse(rows).Skip(1))
            {
                var neighbours = down ? previous : next;
                var wanted = row.ToDictionary(n => n, n =>
                {
                    var around = neighbours[n].Where(m => layer[m] == layer[n] + (down ? -1 : 1)).ToList();
                    return around.Count == 0 ? place[n] : around.Average(m => place[m]);
                });
                row.Sort((a, b) => wanted[a] != wanted[b] ? wanted[a].CompareTo(wanted[b]) : place[a].CompareTo(place[b]));
                for (var i = 0; i < row.Count; i++)
                {
                    place[row[i]] = i;
                }
            }
        }

        foreach (var row in rows)
        {
            for (var i = 0; i < row.Count; i++)
            {
                var node = Nodes[row[i]];
                node.Layer = layer[row[i]];
                node.Position = new Vector2((i - (row.Count - 1) / 2f) * Column, node.Layer * Row);
            }
        }
    }
}
