#!/usr/bin/env python3
"""Tests for check_graph.py: a small valid book in a temporary folder, broken one way per case.

    python3 -m unittest tools/book/test_check_graph.py
"""
import json
import pathlib
import sys
import tempfile
import unittest

sys.path.insert(0, str(pathlib.Path(__file__).resolve().parent))
import check_graph  # noqa: E402

FILLER = " ".join(["word"] * 110)


def passage(number, name, links=(), end=None, text=FILLER):
    section = {"id": 1, "avatar": "narrator", "text": text,
               "links": [{"id": i, "text": "Go", "nextPassage": target} for i, target in enumerate(links, 1)]}
    if end:
        section["end"] = True
    return {"id": number, "name": f"{number} {name}", "sections": [section]}


def fixture():
    """1 branches to 2 and 3; 2 leads to 3; 3 is the only ending."""
    books = {}
    for lang, names in (("EN", ["Start", "Middle", "End"]), ("CA", ["Inici", "Mig", "Final"])):
        n = [f"{i} {w}" for i, w in enumerate(names, 1)]
        books[lang] = {
            "book": {"passages": [passage(1, names[0], [n[1], n[2]]),
                                  passage(2, names[1], [n[2]]),
                                  passage(3, names[2], end=True)]},
            "titles": {name: name.split(" ", 1)[1] for name in n},
        }
    return {
        "books": books,
        "styles": [{"id": "narrator"}],
        "dead": [{"id": "3 End", "type": "survived"}, {"id": "3 Final", "type": "survived"}],
        "backgrounds": [{"id": "1 Start", "background": "Night"}, {"id": "1 Inici", "background": "Night"}],
    }


def write(folder, data):
    for lang, b in data["books"].items():
        (folder / lang).mkdir(parents=True, exist_ok=True)
        (folder / lang / "VOR.json").write_text(json.dumps(b["book"], ensure_ascii=False), encoding="utf-8")
        (folder / lang / "TitlesVOR.json").write_text(json.dumps(b["titles"], ensure_ascii=False), encoding="utf-8")
    (folder / "Styles.json").write_text(json.dumps(data["styles"]), encoding="utf-8")
    (folder / "Dead.json").write_text(json.dumps(data["dead"]), encoding="utf-8")
    (folder / "Backgrounds.json").write_text(json.dumps(data["backgrounds"]), encoding="utf-8")


def en(d):
    return d["books"]["EN"]["book"]["passages"]


def ca(d):
    return d["books"]["CA"]["book"]["passages"]


def last(p):
    return p["sections"][-1]


def link_to_missing(d):
    last(en(d)[1])["links"][0]["nextPassage"] = "9 Nowhere"


def unreachable(d):
    en(d).append(passage(4, "Island", end=True))
    ca(d).append(passage(4, "Illa", end=True))
    d["dead"] += [{"id": "4 Island", "type": "bloody"}, {"id": "4 Illa", "type": "bloody"}]
    d["books"]["EN"]["titles"]["4 Island"] = "Island"
    d["books"]["CA"]["titles"]["4 Illa"] = "Illa"


def dead_loop(d):
    # 2 and 4 send the reader to each other and never reach an ending.
    last(en(d)[1])["links"][0]["nextPassage"] = "4 Loop"
    en(d).append(passage(4, "Loop", ["2 Middle"]))
    d["books"]["EN"]["titles"]["4 Loop"] = "Loop"


def name_without_number(d):
    en(d)[1]["name"] = "Middle"


def number_twice(d):
    en(d).insert(2, passage(2, "Again", ["3 End"]))


def start_not_first(d):
    en(d).reverse()


def decisions_differ(d):
    last(ca(d)[0])["links"].reverse()


def arrow_differs(d):
    link = last(ca(d)[1])["links"][0]
    link["text"] = link["nextPassage"]


def ending_differs(d):
    last(ca(d)[1]).update({"end": True, "links": []})
    d["dead"].append({"id": "2 Mig", "type": "zombies"})


def too_short(d):
    last(en(d)[2])["text"] = "Too short."


def too_long(d):
    last(en(d)[2])["text"] = " ".join(["word"] * 301)


def missing_title(d):
    del d["books"]["CA"]["titles"]["2 Mig"]


def title_for_nothing(d):
    d["books"]["EN"]["titles"]["7 Ghost"] = "Ghost"


def ending_not_in_dead(d):
    d["dead"] = [e for e in d["dead"] if e["id"] != "3 Final"]


def bad_kind(d):
    d["dead"][0]["type"] = "Zombies"


def kind_differs(d):
    d["dead"][1]["type"] = "bloody"


def dead_names_non_ending(d):
    d["dead"].append({"id": "2 Middle", "type": "zombies"})


def background_names_nothing(d):
    d["backgrounds"].append({"id": "1 start", "background": "Night"})


def unknown_template(d):
    d["backgrounds"][0]["background"] = "Moon"


def unclosed_tag(d):
    last(en(d)[0])["text"] = FILLER + " <i>thinking"


def misnested_tags(d):
    last(en(d)[0])["text"] = FILLER + " <b><i>x</b></i>"


def html_entity(d):
    last(en(d)[0])["text"] = FILLER + " fish &amp; chips"


def unknown_avatar(d):
    last(en(d)[0])["avatar"] = "ghost"


def links_on_early_section(d):
    first = en(d)[0]
    first["sections"].insert(0, {"id": 0, "avatar": "narrator", "text": "Before.", "links": [{"text": "x", "nextPassage": "2 Middle"}]})


def stuck_passage(d):
    last(en(d)[1])["links"] = []


def ending_with_links(d):
    last(en(d)[2])["links"] = [{"text": "x", "nextPassage": "1 Start"}]


def catalan_middle_dot(d):
    last(ca(d)[0])["text"] = FILLER + " col.legi"


CASES = [
    (link_to_missing, "EN/VOR.json: 2 Middle: link to missing passage '9 Nowhere'"),
    (unreachable, "EN/VOR.json: 4 Island: not reachable from the start passage"),
    (dead_loop, "EN/VOR.json: 2 Middle: no road from here reaches an ending"),
    (name_without_number, "EN/VOR.json: Middle: name must be a number"),
    (number_twice, "EN/VOR.json: 2 Again: number 2 used twice"),
    (start_not_first, "EN/VOR.json: 3 End: the start passage (number 1) must come first"),
    (decisions_differ, "CA/VOR.json: 1 Inici: decisions differ from English '1 Start'"),
    (arrow_differs, "CA/VOR.json: 2 Mig: decisions differ from English '2 Middle'"),
    (ending_differs, "CA/VOR.json: 2 Mig: ending differs from English '2 Middle'"),
    (too_short, "EN/VOR.json: 3 End: 2 words, expected 100 to 300"),
    (too_long, "EN/VOR.json: 3 End: 301 words, expected 100 to 300"),
    (missing_title, "CA/TitlesVOR.json: 2 Mig: no title"),
    (title_for_nothing, "EN/TitlesVOR.json: 7 Ghost: title for a passage that does not exist"),
    (ending_not_in_dead, "Dead.json: 3 Final: ending without an entry"),
    (bad_kind, "Dead.json: 3 End: ending kind 'Zombies' is not one of"),
    (kind_differs, "Dead.json: 3 Final: kind 'bloody' differs from English 'survived'"),
    (dead_names_non_ending, "Dead.json: 2 Middle: the passage is not an ending"),
    (background_names_nothing, "Backgrounds.json: 1 start: names no passage"),
    (unknown_template, "Backgrounds.json: 1 Start: unknown background template 'Moon'"),
    (unclosed_tag, "EN/VOR.json: 1 Start: markup: <i> is never closed"),
    (misnested_tags, "EN/VOR.json: 1 Start: markup: </b> does not close the open tag"),
    (html_entity, "EN/VOR.json: 1 Start: markup: HTML entity in text"),
    (unknown_avatar, "EN/VOR.json: 1 Start: section 1: avatar 'ghost' is not a style id"),
    (links_on_early_section, "EN/VOR.json: 1 Start: section 1: links on a section that is not the last"),
    (stuck_passage, "EN/VOR.json: 2 Middle: no links and not an ending"),
    (ending_with_links, "EN/VOR.json: 3 End: an ending has links"),
    (catalan_middle_dot, "CA/VOR.json: 1 Inici: l.l written without the middle dot"),
]


class CheckGraphTest(unittest.TestCase):
    def run_check(self, data, raw_ca=None):
        with tempfile.TemporaryDirectory() as tmp:
            folder = pathlib.Path(tmp)
            write(folder, data)
            if raw_ca is not None:
                (folder / "CA" / "VOR.json").write_text(raw_ca, encoding="utf-8")
            found, _ = check_graph.check(folder)
            return found

    def test_valid_book_has_no_problems(self):
        self.assertEqual(self.run_check(fixture()), [])

    def test_each_fault_gives_its_line(self):
        for mutate, expected in CASES:
            with self.subTest(mutate.__name__):
                data = fixture()
                mutate(data)
                found = self.run_check(data)
                self.assertTrue(any(line.startswith(expected) for line in found),
                                f"expected a line starting {expected!r}, got {found}")

    def test_invalid_json_is_reported_with_its_file(self):
        found = self.run_check(fixture(), raw_ca='{"passages": [')
        self.assertTrue(any(line.startswith("CA/VOR.json: invalid JSON") for line in found), found)

    def test_shipped_book_passes(self):
        found, books = check_graph.check(check_graph.ROOT / "src" / "Gamebook" / "Content" / "Text")
        self.assertEqual(found, [])
        self.assertGreaterEqual(len(books["EN"]), 45)


if __name__ == "__main__":
    unittest.main()
