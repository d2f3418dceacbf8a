#!/usr/bin/env python3
"""Tests for build_book.py (story variables and hidden links in the sources, both languages
agreeing) and simulate.py (the exact figures of random runs).

    python3 -m unittest tools/book/test_build_book.py
"""
import json
import pathlib
import re
import sys
import tempfile
import unittest

sys.path.insert(0, str(pathlib.Path(__file__).resolve().parent))
import build_book  # noqa: E402
import simulate  # noqa: E402

# 1 goes to 2 (which gives the key) or 3; 4 offers the door only with the key. Runs: half take
# the key, and half of those open the door: a quarter survive, every run is four passages long.
SOURCE = """conditions: true

# 1 {start}
title: t
@narrator
{text}
-> 2: a
-> 3: b

# 2 {key}
title: t
vars: key=1 noise=+2
@narrator
{text}
-> 4

# 3 {hall}
title: t
@narrator
{text}
-> 4

# 4 {door}
title: t
@narrator
{text}
-> 5 [key=1]: Unlock it
-> 6 [noise>=0]: Wait

# 5 {out}
title: t
end: survived
picture: survived2
ending: {ending}
@narrator
{text}

# 6 {caught}
title: t
end: zombies
@narrator
{text}
"""
EN = dict(start="Start", key="The key", hall="The hall", door="The door", out="Out", caught="Caught",
          ending="Out at last.", text="Words.")
CA = dict(start="Inici", key="La clau", hall="La sala", door="La porta", out="Fora", caught="Atrapat",
          ending="Fora, per fi.", text="Paraules.")


class BuildTests(unittest.TestCase):
    def setUp(self):
        self.dir = pathlib.Path(tempfile.mkdtemp())

    def write(self, en=SOURCE, ca=SOURCE):
        (self.dir / "en.txt").write_text(en.format(**EN), encoding="utf-8")
        (self.dir / "ca.txt").write_text(ca.format(**CA), encoding="utf-8")

    def test_variables_conditions_and_endings_reach_the_resources(self):
        self.write()
        build_book.build(self.dir, self.dir / "Text")
        book = json.loads((self.dir / "Text/CA/VOR.json").read_text(encoding="utf-8"))
        self.assertIs(book["conditions"], True)
        key, door = book["passages"][1], book["passages"][3]
        self.assertEqual([{"name": "key", "value": "1"}, {"name": "noise", "value": "+2"}], key["sections"][0]["vars"])
        links = door["sections"][-1]["links"]
        self.assertEqual([{"type": 1, "vars": [{"name": "key", "value": "1"}]}], links[0]["condition"])
        self.assertEqual(2, links[1]["condition"][0]["type"])
        self.assertNotIn("condition", book["passages"][0]["sections"][-1]["links"][0])
        dead = json.loads((self.dir / "Text/Dead.json").read_text(encoding="utf-8"))
        self.assertIn({"id": "5 Fora", "type": "survived", "picture": "survived2", "text": "Fora, per fi."}, dead)
        self.assertIn({"id": "6 Caught", "type": "zombies"}, dead)

    def test_languages_must_share_everything_but_words(self):
        for changed in ("-> 5 [key=2]: Unlock it", "-> 3: Unlock it", "-> 5 [key>=1]: Unlock it"):
            with self.subTest(changed):
                self.write(ca=SOURCE.replace("-> 5 [key=1]: Unlock it", changed))
                with self.assertRaises(build_book.SourceError):
                    build_book.build(self.dir, self.dir / "Text")
        self.write(ca=SOURCE.replace("vars: key=1 noise=+2", "vars: key=1"))
        with self.assertRaises(build_book.SourceError):
            build_book.build(self.dir, self.dir / "Text")

    def test_bad_source_lines_are_refused(self):
        for bad in ("-> 5 [key==1]: x", "-> 5 [key=1, noise>=1]: x", "vars: key=one"):
            with self.subTest(bad):
                self.write(en=SOURCE.replace("-> 5 [key=1]: Unlock it", bad))
                with self.assertRaises(build_book.SourceError):
                    build_book.build(self.dir, self.dir / "Text")
        self.write(en=SOURCE.replace("conditions: true", ""))
        with self.assertRaises(build_book.SourceError):
            build_book.build(self.dir, self.dir / "Text")


class SimulateTests(unittest.TestCase):
    def book(self, source):
        path = pathlib.Path(tempfile.mkdtemp()) / "en.txt"
        path.write_text(source.format(**EN), encoding="utf-8")
        return simulate.Book(build_book.parse(path)[1])

    def test_exact_figures_follow_the_hidden_link(self):
        lengths, endings, roads, reached = self.book(SOURCE).exact()
        self.assertEqual({4: 1.0}, lengths)
        self.assertAlmostEqual(0.25, endings[5])
        self.assertAlmostEqual(0.75, endings[6])
        self.assertEqual({5: 1, 6: 2}, roads)

    def test_a_state_offering_nothing_offers_everything_and_is_reported(self):
        book = self.book(SOURCE.replace("[noise>=0]", "[noise>=5]"))
        lengths, endings, _, _ = book.exact()
        self.assertEqual({(4, ())}, book.dead_ends)
        self.assertAlmostEqual(0.5 + 0.25, endings[5])

    def test_a_loop_is_followed_to_its_end(self):
        # The hall (3) can send the run back to the start.
        looped = SOURCE.replace("-> 4\n\n# 4", "-> 1: back\n-> 4\n\n# 4")
        lengths, _, _, _ = self.book(looped).exact()
        self.assertAlmostEqual(1.0, sum(lengths.values()))
        mean = sum(n * q for n, q in lengths.items())
        simulated = self.book(looped).simulate(20000, 3)
        self.assertAlmostEqual(mean, sum(n * q for n, q in simulated.items()), delta=0.1)

    def test_a_counter_without_bound_is_refused(self):
        # Every visit to the key room adds 2 to the noise and can go back to the start.
        endless = SOURCE.replace("-> 4\n\n# 3", "-> 1: back\n-> 4\n\n# 3")
        with self.assertRaises(build_book.SourceError):
            self.book(endless).exact(limit=500)


class ShippedBookTests(unittest.TestCase):
    """The book that ships keeps the shape its plan promises (outline2.md)."""

    def test_random_runs_are_long_and_rarely_end_early(self):
        _, passages = build_book.parse(pathlib.Path(build_book.BOOK) / "en.txt")
        book = simulate.Book(passages)
        lengths, endings, _, _ = book.exact()
        self.assertLess(sum(q for n, q in lengths.items() if n <= 5), 0.15)
        self.assertGreaterEqual(sum(n * q for n, q in lengths.items()), 12)
        self.assertEqual(set(), book.dead_ends)
        kinds = {}
        for p in passages:
            if p["end"]:
                kinds.setdefault(p["end"], []).append(p["id"])
        for kind, ids in kinds.items():
            self.assertGreaterEqual(sum(1 for e in ids if endings.get(e, 0) > 0), 2, kind)

    def test_each_language_starts_at_passage_1_with_100_to_300_words_a_passage(self):
        for source in ("en.txt", "ca.txt"):
            with self.subTest(source):
                _, passages = build_book.parse(pathlib.Path(build_book.BOOK) / source)
                self.assertEqual(1, passages[0]["id"])
                counts = dict(zip((p["name"] for p in passages), simulate.words(passages)))
                self.assertEqual({}, {name: n for name, n in counts.items() if not 100 <= n <= 300})

    def test_catalan_writes_l_l_with_the_middle_dot(self):
        # The middle dot of l·l is easy to type as a full stop or a bullet.
        _, passages = build_book.parse(pathlib.Path(build_book.BOOK) / "ca.txt")
        wrong = [p["name"] for p in passages for s in p["sections"] for para in s["paras"] if re.search(r"[lL][.•∙⋅]l", para)]
        self.assertEqual([], wrong)

    def test_every_variable_set_is_asked_for(self):
        _, passages = build_book.parse(pathlib.Path(build_book.BOOK) / "en.txt")
        set_ = {name for p in passages for name, _ in p["vars"]}
        asked = {name for p in passages for _, _, c in p["links"] if c for name, _ in c[1]}
        self.assertEqual(set_, asked)


if __name__ == "__main__":
    unittest.main()
