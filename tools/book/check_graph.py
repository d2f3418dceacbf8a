#!/usr/bin/env python3
"""Check the VOR gamebook in both languages and its tables.

    python3 tools/book/check_graph.py [CONTENT_TEXT_DIR]

Prints one line per problem (file, passage, what is wrong) and exits 1 when there is any.
The default folder is src/Gamebook/Content/Text of this repository.
"""
import json
import pathlib
import re
import sys
from collections import deque

ROOT = pathlib.Path(__file__).resolve().parents[2]
ACT = "VOR"
LANGS = ["EN", "CA"]
KINDS = {"zombies", "bloody", "nonbloody", "survived"}
TEMPLATES = {"TownSquare", "BellTower", "Pharmacy", "PharmacyBroken", "Sewers", "Forest", "RiverBridge",
             "Farmhouse", "Dawn", "Night", "Hospital"}
NAME = re.compile(r"^(\d+) \S.*$")
TAG = re.compile(r"<(/?)(b|i|u|color|size)(=[^>]*)?>|<br>")
MIN_WORDS, MAX_WORDS = 100, 300

problems = []


def problem(file, passage, message):
    where = f"{file}: {passage}: " if passage else f"{file}: "
    problems.append(where + message)


def load(path):
    shown = f"{path.parent.name}/{path.name}" if path.parent.name in LANGS else path.name
    try:
        return json.loads(path.read_text(encoding="utf-8"))
    except FileNotFoundError:
        problem(shown, None, "file not found")
    except json.JSONDecodeError as e:
        problem(shown, None, f"invalid JSON: {e}")
    return None


def check_markup(file, passage, text):
    """Tags must be known and properly nested; anything else in angle brackets or an HTML
    entity would show as literal text in the reader."""
    stack = []
    for m in TAG.finditer(text):
        if m.group(0) == "<br>":
            continue
        closing, tag, arg = m.group(1), m.group(2), m.group(3)
        if closing:
            if not stack or stack[-1] != tag:
                problem(file, passage, f"markup: </{tag}> does not close the open tag")
                return
            stack.pop()
        else:
            if tag == "color" and not re.fullmatch(r"=#[0-9A-Fa-f]{6}", arg or ""):
                problem(file, passage, f"markup: bad colour {m.group(0)}")
            if tag == "size" and not re.fullmatch(r"=\d+", arg or ""):
                problem(file, passage, f"markup: bad size {m.group(0)}")
            if tag in ("b", "i", "u") and arg:
                problem(file, passage, f"markup: <{tag}> takes no value")
            stack.append(tag)
    if stack:
        problem(file, passage, f"markup: <{stack[-1]}> is never closed")
    rest = TAG.sub("", text)
    if "<" in rest or ">" in rest:
        problem(file, passage, "markup: unknown tag or stray angle bracket")
    if re.search(r"&[a-zA-Z#][a-zA-Z0-9]*;", rest):
        problem(file, passage, "markup: HTML entity in text")


def plain_words(text):
    return len(TAG.sub(" ", text).split())


def check_book(lang, book, styles):
    """Returns {number: info} for the passages of one language."""
    file = f"{lang}/{ACT}.json"
    passages = book.get("passages") if isinstance(book, dict) else None
    if not isinstance(passages, list) or not passages or not all(isinstance(p, dict) for p in passages):
        problem(file, None, 'root must be an object with a non-empty "passages" array of objects')
        return {}
    info = {}
    names = {}
    for p in passages:
        name = p.get("name")
        m = NAME.match(name or "")
        if not m:
            problem(file, name, 'name must be a number, a space and words ("12 The bell tower")')
            continue
        number = int(m.group(1))
        if name in names:
            problem(file, name, "name used twice")
        if number in info:
            problem(file, name, f"number {number} used twice")
            continue
        if p.get("id") != number:
            problem(file, name, f'"id" {p.get("id")} differs from the number in the name')
        names[name] = number
        sections = p.get("sections") or []
        if not sections:
            problem(file, name, "no sections")
            continue
        words = 0
        for i, s in enumerate(sections):
            last = i == len(sections) - 1
            text = s.get("text") or ""
            if not text:
                problem(file, name, f"section {i + 1} has no text")
            check_markup(file, name, text)
            words += plain_words(text)
            if s.get("avatar") not in styles:
                problem(file, name, f'section {i + 1}: avatar {s.get("avatar")!r} is not a style id')
            if not last and s.get("links"):
                problem(file, name, f"section {i + 1}: links on a section that is not the last (never shown)")
            if not last and s.get("end"):
                problem(file, name, f"section {i + 1}: end on a section that is not the last")
        final = sections[-1]
        links = final.get("links") or []
        end = bool(final.get("end"))
        if end and links:
            problem(file, name, "an ending has links")
        if not end and not links:
            problem(file, name, "no links and not an ending (the reader would be stuck)")
        if not MIN_WORDS <= words <= MAX_WORDS:
            problem(file, name, f"{words} words, expected {MIN_WORDS} to {MAX_WORDS}")
        info[number] = {"name": name, "end": end, "links": links, "sections": [s.get("avatar") for s in sections]}
    first = passages[0].get("name") or ""
    if not first.startswith("1 "):
        problem(file, first, "the start passage (number 1) must come first")
    for number, p in info.items():
        targets = []
        for link in p["links"]:
            target = link.get("nextPassage")
            if target not in names:
                problem(file, p["name"], f"link to missing passage {target!r}")
                continue
            if not (link.get("text") or "").strip():
                problem(file, p["name"], f"link to {target!r} has no text")
            targets.append((names[target], link.get("text") == target))
        p["targets"] = targets
    check_roads(file, info)
    return info


def check_roads(file, info):
    if 1 not in info:
        return
    seen, queue = {1}, deque([1])
    while queue:
        for target, _ in info[queue.popleft()].get("targets", []):
            if target not in seen:
                seen.add(target)
                queue.append(target)
    for number in sorted(set(info) - seen):
        problem(file, info[number]["name"], "not reachable from the start passage")
    back = {n: [] for n in info}
    for n, p in info.items():
        for target, _ in p.get("targets", []):
            back[target].append(n)
    ends = {n for n, p in info.items() if p["end"]}
    done, queue = set(ends), deque(ends)
    while queue:
        for source in back[queue.popleft()]:
            if source not in done:
                done.add(source)
                queue.append(source)
    for number in sorted(set(info) - done):
        problem(file, info[number]["name"], "no road from here reaches an ending")


def compare(books):
    en, ca = books.get("EN", {}), books.get("CA", {})
    for number in sorted(set(en) | set(ca)):
        if number not in ca:
            problem("CA/VOR.json", None, f"passage {number} ({en[number]['name']}) missing")
            continue
        if number not in en:
            problem("EN/VOR.json", None, f"passage {number} ({ca[number]['name']}) missing")
            continue
        a, b = en[number], ca[number]
        if a.get("targets") != b.get("targets"):
            problem("CA/VOR.json", b["name"], f"decisions differ from English {a['name']!r}")
        if a["end"] != b["end"]:
            problem("CA/VOR.json", b["name"], f"ending differs from English {a['name']!r}")
        if a["sections"] != b["sections"]:
            problem("CA/VOR.json", b["name"], f"sections (styles) differ from English {a['name']!r}")


def check(text_dir):
    """Checks the book under text_dir and returns the problem lines."""
    problems.clear()
    books = check_all(pathlib.Path(text_dir))
    return list(problems), books


def check_all(text_dir):
    styles_json = load(text_dir / "Styles.json")
    styles = set()
    if isinstance(styles_json, list):
        for s in styles_json:
            if not isinstance(s, dict) or not s.get("id"):
                problem("Styles.json", None, "a style without an id")
            elif s["id"] in styles:
                problem("Styles.json", None, f"style id {s['id']!r} used twice")
            else:
                styles.add(s["id"])
    elif styles_json is not None:
        problem("Styles.json", None, "root must be an array")

    books, raw = {}, {}
    for lang in LANGS:
        book = load(text_dir / lang / f"{ACT}.json")
        if book is None:
            continue
        listed = book.get("passages") if isinstance(book, dict) else None
        raw[lang] = [p for p in listed if isinstance(p, dict)] if isinstance(listed, list) else []
        books[lang] = check_book(lang, book, styles)
    compare(books)

    all_names = {}
    for lang, info in books.items():
        for number, p in info.items():
            all_names[p["name"]] = (lang, number)

    for lang, info in books.items():
        file = f"{lang}/Titles{ACT}.json"
        titles = load(text_dir / lang / f"Titles{ACT}.json")
        if titles is None:
            continue
        if not isinstance(titles, dict):
            problem(file, None, "root must be an object")
            continue
        own = {p.get("name") for p in raw[lang]}
        for p in info.values():
            if not isinstance(titles.get(p["name"]), str) or not titles[p["name"]].strip():
                problem(file, p["name"], "no title")
        for name in titles:
            if name not in own:
                problem(file, name, "title for a passage that does not exist")
        if lang == "CA":
            # The middle dot of l·l is easy to type as a full stop or a bullet.
            for p in raw[lang]:
                for s in p.get("sections") or []:
                    if re.search(r"[lL][.•∙⋅]l", s.get("text") or ""):
                        problem(f"{lang}/{ACT}.json", p.get("name"), "l.l written without the middle dot (l·l)")

    dead = load(text_dir / "Dead.json")
    if isinstance(dead, list):
        kinds = {}
        for entry in dead:
            if not isinstance(entry, dict):
                problem("Dead.json", None, f"entry {entry!r} is not an object")
                continue
            name, kind = entry.get("id"), entry.get("type")
            if name in kinds:
                problem("Dead.json", name, "entry given twice")
            kinds[name] = kind
            if name not in all_names:
                problem("Dead.json", name, "names no passage")
            elif not books[all_names[name][0]][all_names[name][1]]["end"]:
                problem("Dead.json", name, "the passage is not an ending")
            if kind not in KINDS:
                problem("Dead.json", name, f"ending kind {kind!r} is not one of {sorted(KINDS)}")
        for lang, info in books.items():
            for p in info.values():
                if p["end"] and p["name"] not in kinds:
                    problem("Dead.json", p["name"], "ending without an entry")
        en, ca = books.get("EN", {}), books.get("CA", {})
        for number in set(en) & set(ca):
            a, b = kinds.get(en[number]["name"]), kinds.get(ca[number]["name"])
            if en[number]["end"] and a != b:
                problem("Dead.json", ca[number]["name"], f"kind {b!r} differs from English {a!r}")
    elif dead is not None:
        problem("Dead.json", None, "root must be an array")

    backgrounds = load(text_dir / "Backgrounds.json")
    if isinstance(backgrounds, list):
        seen = set()
        for entry in backgrounds:
            if not isinstance(entry, dict):
                problem("Backgrounds.json", None, f"entry {entry!r} is not an object")
                continue
            name, template = entry.get("id"), entry.get("background")
            if name in seen:
                problem("Backgrounds.json", name, "entry given twice")
            seen.add(name)
            if name not in all_names:
                problem("Backgrounds.json", name, "names no passage")
            if template not in TEMPLATES:
                problem("Backgrounds.json", name, f"unknown background template {template!r}")
    elif backgrounds is not None:
        problem("Backgrounds.json", None, "root must be an array")

    return books


def main():
    text_dir = pathlib.Path(sys.argv[1]) if len(sys.argv) > 1 else ROOT / "src" / "Gamebook" / "Content" / "Text"
    found, books = check(text_dir)
    for line in found:
        print(line)
    if found:
        print(f"{len(found)} problem(s)", file=sys.stderr)
        return 1
    print("book OK: " + ", ".join(f"{lang} {len(info)} passages" for lang, info in books.items()))
    return 0


if __name__ == "__main__":
    sys.exit(main())
