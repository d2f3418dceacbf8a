#!/usr/bin/env python3
"""Build the VOR gamebook resources from the plain-text sources beside this script.

    python3 tools/book/build_book.py [--source DIR] [--out DIR]

Reads en.txt and ca.txt from the source folder (default tools/book) and writes, under the out
folder (default src/Gamebook/Content/Text/): EN/VOR.json, CA/VOR.json, EN/TitlesVOR.json,
CA/TitlesVOR.json, Dead.json (with each ending's own picture and words) and Backgrounds.json.
Styles.json is written by hand and left alone.

Source format (one file per language):

    conditions: true             before the first passage: the book uses story variables
    # 12 The bell tower          a passage: its number, a space, its name words
    title: Up among the bells    the heading shown above the passage
    background: BellTower        a background template (optional)
    vars: keys=1 noise=+1        variables set ("N") or changed ("+N", "-N") on entering
    end: zombies                 the passage ends the act with this kind (optional)
    picture: zombies2            the ending panel's picture, Images/Endings/<name> (optional)
    ending: One more walker.     the ending panel's words for this ending (optional)
    @narrator                    starts a section with that style id
    Text lines...                lines of one paragraph are joined with spaces;
                                 a blank line starts a new paragraph ("\\n\\n")
    -> 13: Climb the ladder      a link to passage 13 with that button text
    -> 14                        an arrow link: its text is the target's name
    -> 16 [keys=1]: Unlock it    offered only when every listed variable equals its value
    -> 17 [noise>=2]: Run        offered only when every listed variable is at least its value

Links belong to the last section. Links are written by number so both languages point at the
same passages; the number is turned into the target's name in that language. Both languages must
agree on everything but the words: numbers, links, conditions, variables, endings, pictures and
backgrounds.
"""
import argparse
import json
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parents[2]
BOOK = pathlib.Path(__file__).resolve().parent
TEXT = ROOT / "src" / "Gamebook" / "Content" / "Text"
LANGUAGES = [("en", "EN"), ("ca", "CA")]
HEADER = re.compile(r"^(title|background|end|picture|ending|vars):")
VAR = re.compile(r"^([A-Za-z_][A-Za-z0-9_]*)=([+-]?\d+)$")
CONDITION = re.compile(r"^([A-Za-z_][A-Za-z0-9_]*)(=|>=)(-?\d+)$")


class SourceError(Exception):
    pass


def parse_vars(where, value):
    out = []
    for item in value.split():
        m = VAR.match(item)
        if not m:
            raise SourceError(f"{where}: bad variable {item!r} (name=N, name=+N or name=-N)")
        out.append((m.group(1), m.group(2)))
    return out


def parse_condition(where, text):
    """'[a=1, b>=2]' gives (type, [(name, value)]): 1 for equals, 2 for at least; one kind per link."""
    pairs, kinds = [], set()
    for item in text.split(","):
        m = CONDITION.match(item.strip())
        if not m:
            raise SourceError(f"{where}: bad condition {item.strip()!r} (name=N or name>=N)")
        kinds.add(1 if m.group(2) == "=" else 2)
        pairs.append((m.group(1), m.group(3)))
    if len(kinds) > 1:
        raise SourceError(f"{where}: a link's condition is either all '=' or all '>='")
    return kinds.pop(), pairs


def parse(path):
    """Returns (book options, passages)."""
    book = {"conditions": False}
    passages = []
    current = None
    section = None
    paragraph = []

    def flush_paragraph():
        if paragraph and section is not None:
            section["paras"].append(" ".join(paragraph))
        paragraph.clear()

    for lineno, raw in enumerate(path.read_text(encoding="utf-8").splitlines(), 1):
        line = raw.strip()
        where = f"{path.name}:{lineno}"
        if line.startswith("# "):
            flush_paragraph()
            name = line[2:].strip()
            m = re.match(r"^(\d+) \S", name)
            if not m:
                raise SourceError(f"{where}: passage name must be a number, a space and words: {name!r}")
            current = {"id": int(m.group(1)), "name": name, "title": None, "background": None,
                       "end": None, "picture": None, "ending": None, "vars": [], "sections": [],
                       "links": []}
            section = None
            passages.append(current)
        elif current is None:
            if line == "conditions: true":
                book["conditions"] = True
            elif line:
                raise SourceError(f"{where}: text before the first passage")
        elif section is None and HEADER.match(line):
            key, value = line.split(":", 1)
            current[key] = parse_vars(where, value) if key == "vars" else value.strip()
        elif line.startswith("@"):
            flush_paragraph()
            section = {"avatar": line[1:].strip(), "paras": []}
            current["sections"].append(section)
        elif line.startswith("->"):
            flush_paragraph()
            m = re.match(r"^->\s*(\d+)\s*(?:\[([^\]]*)\])?\s*(?::\s*(.+))?$", line)
            if not m:
                raise SourceError(f"{where}: bad link line {line!r}")
            condition = parse_condition(where, m.group(2)) if m.group(2) else None
            current["links"].append((int(m.group(1)), m.group(3), condition))
        elif not line:
            flush_paragraph()
        else:
            if section is None:
                raise SourceError(f"{where}: text before a section style line (@narrator)")
            if current["links"]:
                raise SourceError(f"{where}: text after the links of a passage")
            paragraph.append(line)
    flush_paragraph()
    uses = any(p["vars"] or any(c for _, _, c in p["links"]) for p in passages)
    if uses and not book["conditions"]:
        raise SourceError(f"{path.name}: variables or conditions without 'conditions: true' at the top")
    return book, passages


def to_json(book, passages, path):
    names = {p["id"]: p["name"] for p in passages}
    out = []
    for p in passages:
        if not p["sections"]:
            raise SourceError(f"{path.name}: passage {p['name']!r} has no section")
        sections = []
        for i, s in enumerate(p["sections"], 1):
            sections.append({"id": i, "avatar": s["avatar"], "text": "\n\n".join(s["paras"]), "links": []})
        if p["vars"]:
            sections[0]["vars"] = [{"name": n, "value": v} for n, v in p["vars"]]
        last = sections[-1]
        for i, (target, text, condition) in enumerate(p["links"], 1):
            if target not in names:
                raise SourceError(f"{path.name}: passage {p['name']!r} links to missing passage {target}")
            target_name = names[target]
            link = {"id": i, "text": text if text else target_name, "nextPassage": target_name}
            if condition:
                kind, pairs = condition
                link["condition"] = [{"type": kind, "vars": [{"name": n, "value": v} for n, v in pairs]}]
            last["links"].append(link)
        if p["end"]:
            last["end"] = True
        out.append({"id": p["id"], "name": p["name"], "sections": sections})
    return {"conditions": True, "passages": out} if book["conditions"] else {"passages": out}


def shape(book, passages):
    """Everything both languages must share: the story without its words."""
    return (book, [(p["id"], p["background"], p["end"], p["picture"], p["vars"],
                    [(t, c) for t, _, c in p["links"]], [s["avatar"] for s in p["sections"]])
                   for p in passages])


def write(path, data):
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_text(json.dumps(data, ensure_ascii=False, indent=2) + "\n", encoding="utf-8")


def dead_entry(p):
    entry = {"id": p["name"], "type": p["end"]}
    if p["picture"]:
        entry["picture"] = p["picture"]
    if p["ending"]:
        entry["text"] = p["ending"]
    return entry


def build(source, out):
    """Builds the resources of the sources in the folder source into the Text folder out."""
    dead = []
    backgrounds = []
    shapes = {}
    for code, folder in LANGUAGES:
        src = source / f"{code}.txt"
        if not src.exists():
            print(f"{src.name} not found: {folder} not built", file=sys.stderr)
            continue
        book, passages = parse(src)
        shapes[code] = shape(book, passages)
        write(out / folder / "VOR.json", to_json(book, passages, src))
        titles = {}
        for p in passages:
            if not p["title"]:
                raise SourceError(f"{src.name}: passage {p['name']!r} has no title line")
            titles[p["name"]] = p["title"]
        write(out / folder / "TitlesVOR.json", titles)
        dead += [dead_entry(p) for p in passages if p["end"]]
        backgrounds += [{"id": p["name"], "background": p["background"]} for p in passages if p["background"]]
    if len(set(map(repr, shapes.values()))) > 1:
        raise SourceError(differences(shapes))
    write(out / "Dead.json", dead)
    write(out / "Backgrounds.json", backgrounds)


def main():
    args = argparse.ArgumentParser(description="Build the gamebook resources from the text sources.")
    args.add_argument("--source", type=pathlib.Path, default=BOOK, help="folder with en.txt and ca.txt")
    args.add_argument("--out", type=pathlib.Path, default=TEXT, help="the Text folder to write")
    options = args.parse_args()
    build(options.source, options.out)


def differences(shapes):
    (a, sa), (b, sb) = list(shapes.items())[:2]
    if sa[0] != sb[0]:
        return f"{a}.txt and {b}.txt differ in the book options"
    if len(sa[1]) != len(sb[1]):
        return f"{a}.txt has {len(sa[1])} passages, {b}.txt {len(sb[1])}"
    for pa, pb in zip(sa[1], sb[1]):
        if pa != pb:
            return f"passage {pa[0]}: {a}.txt and {b}.txt differ in more than words: {pa} / {pb}"
    return f"{a}.txt and {b}.txt differ"


if __name__ == "__main__":
    try:
        main()
    except SourceError as e:
        print(e, file=sys.stderr)
        sys.exit(1)
