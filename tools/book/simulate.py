#!/usr/bin/env python3
"""Random-choice runs through a book written in the text sources, and its figures.

    python3 tools/book/simulate.py [--source DIR] [--runs N] [--seed S]

A run starts at passage 1 and picks one of the offered decisions at random, each equally likely,
until it reaches an ending. Variables follow the book rules: a passage's variables apply when it
is entered; a link is offered when its condition holds; a state that offers nothing offers every
decision (and is reported). The figures are computed exactly over the states (passage and
variables); with --runs they are also estimated from that many simulated runs, as a cross-check.
"""
import argparse
import collections
import pathlib
import random
import re
import sys

sys.path.insert(0, str(pathlib.Path(__file__).resolve().parent))
import build_book  # noqa: E402

EARLY = 5


def apply(state, changes):
    values = dict(state)
    for name, value in changes:
        values[name] = values.get(name, 0) + int(value) if value[0] in "+-" else int(value)
    return tuple(sorted((k, v) for k, v in values.items() if v))


def offered(passage, state):
    values = dict(state)
    links = []
    for target, _, condition in passage["links"]:
        if condition:
            kind, pairs = condition
            if kind == 1 and any(values.get(n, 0) != int(v) for n, v in pairs):
                continue
            if kind == 2 and any(values.get(n, 0) < int(v) for n, v in pairs):
                continue
        links.append(target)
    return links, not links


class Book:
    def __init__(self, passages):
        self.by_id = {p["id"]: p for p in passages}
        self.dead_ends = set()

    def moves(self, number, state):
        links, none = offered(self.by_id[number], state)
        if none:
            self.dead_ends.add((number, state))
            links = [t for t, _, _ in self.by_id[number]["links"]]
        return [(t, apply(state, self.by_id[t]["vars"])) for t in links]

    def exact(self, limit=200_000):
        """Returns the distribution of run lengths, the chance of each ending, the number of
        roads (paths of passages and variables that visit no state twice) to each ending and the
        states reached. The book may loop, so the chances are carried forward one move at a time
        until less than 1e-12 of them is still on the way."""
        start = (1, apply((), self.by_id[1]["vars"]))
        moves, reached, queue = {}, {start}, [start]
        while queue:
            key = queue.pop()
            moves[key] = [] if self.by_id[key[0]]["end"] else self.moves(*key)
            for after in moves[key]:
                if after not in reached:
                    if len(reached) >= limit:
                        raise build_book.SourceError(f"more than {limit} states: a counter without bound?")
                    reached.add(after)
                    queue.append(after)

        lengths, endings = collections.Counter(), collections.Counter()
        mass, length = {start: 1.0}, 1
        while sum(mass.values()) > 1e-12:
            following = collections.Counter()
            for key, q in mass.items():
                if not moves[key]:
                    lengths[length] += q
                    endings[key[0]] += q
                    continue
                for after in moves[key]:
                    following[after] += q / len(moves[key])
            mass, length = following, length + 1

        roads, path = collections.Counter(), set()

        def count(key):
            if not moves[key]:
                roads[key[0]] += 1
                return
            path.add(key)
            for after in moves[key]:
                if after not in path:
                    count(after)
            path.discard(key)

        count(start)
        return dict(lengths), dict(endings), dict(roads), reached

    def simulate(self, runs, seed):
        rng = random.Random(seed)
        lengths = collections.Counter()
        for _ in range(runs):
            number, state, length = 1, apply((), self.by_id[1]["vars"]), 1
            while not self.by_id[number]["end"]:
                number, state = rng.choice(self.moves(number, state))
                length += 1
            lengths[length] += 1
        return {n: c / runs for n, c in lengths.items()}


def words(passages):
    tag = re.compile(r"<[^>]*>")
    return [len(tag.sub(" ", " ".join(" ".join(s["paras"]) for s in p["sections"])).split()) for p in passages]


def main():
    args = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    args.add_argument("--source", type=pathlib.Path, default=pathlib.Path(build_book.BOOK))
    args.add_argument("--runs", type=int, default=0, help="also simulate this many runs")
    args.add_argument("--seed", type=int, default=1)
    options = args.parse_args()

    for code, _ in build_book.LANGUAGES:
        src = options.source / f"{code}.txt"
        if src.exists():
            _, passages = build_book.parse(src)
            w = words(passages)
            print(f"{code}: {len(passages)} passages, {sum(w)} words, {min(w)}-{max(w)} a passage")
    _, passages = build_book.parse(options.source / "en.txt")
    book = Book(passages)
    lengths, endings, roads, reached = book.exact()

    kinds = collections.defaultdict(list)
    for p in passages:
        if p["end"]:
            kinds[p["end"]].append(p["id"])
    print(f"endings: {sum(map(len, kinds.values()))}: " + ", ".join(
        f"{k} {len(v)} ({', '.join(map(str, v))})" for k, v in sorted(kinds.items())))
    print("roads (distinct paths of passages and variables) to each kind: " + ", ".join(
        f"{k} {sum(roads.get(e, 0) for e in v)}" for k, v in sorted(kinds.items())))
    print("chance of each kind in a random run: " + ", ".join(
        f"{k} {100 * sum(endings.get(e, 0) for e in v):.1f} %" for k, v in sorted(kinds.items())))
    unreached = sorted(set(book.by_id) - {n for n, _ in reached})
    never = sorted(e for v in kinds.values() for e in v if e not in endings)
    print(f"states reached: {len(reached)}; passages no state reaches: {unreached or 'none'}; "
          f"endings never reached: {never or 'none'}")
    for number, state in sorted(book.dead_ends):
        print(f"warning: passage {number} offers no decision with {dict(state)}")

    def figures(dist, label):
        early = sum(q for n, q in dist.items() if n <= EARLY)
        mean = sum(n * q for n, q in dist.items())
        print(f"{label}: {100 * early:.2f} % of runs end by passage {EARLY}; "
              f"{mean:.2f} passages a run; the shortest run {min(dist)} passages")

    figures(lengths, "exact")
    if options.runs:
        figures(book.simulate(options.runs, options.seed), f"{options.runs} simulated runs")


if __name__ == "__main__":
    try:
        main()
    except build_book.SourceError as e:
        print(e, file=sys.stderr)
        sys.exit(1)
