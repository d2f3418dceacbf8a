#!/usr/bin/env python3
"""Build the VOR gamebook resources from the plain-text sources beside this script.

    python3 tools/book/build_book.py

Reads tools/book/en.txt and tools/book/ca.txt and writes, under src/Gamebook/Content/Text/:
EN/VOR.json, CA/VOR.json, EN/TitlesVOR.json, CA/TitlesVOR.json, Dead.json and Backgrounds.json.
Styles.json is written by hand and left alone.

Source format (one file per language):

    # 12 The bell tower          a passage: its number, a space, its name words
    title: Up among the bells    the heading shown above the passage
    background: BellTower        a background template (optional)
    end: zombies                 the passage ends the act with this kind (optional)
    @narrator                    starts a section with that style id
    Text lines...                lines of one paragraph are joined with spaces;
                                 a blank line starts a new paragraph ("\\n\\n")
    -> 13: Climb the ladder      a link to passage 13 with that button text
    -> 14                        an arrow link: its text is the target's name

Links belong to the last section. Links are written by number so both languages point at the
same passages; the number is turned into the target's name in that language.
"""
import json
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parents[2]
BOOK = pathlib.Path(__file__).resolve().parent
TEXT = ROOT / "src" / "Gamebook" / "Content" / "Text"
LANGUAGES = [("en", "EN"), ("ca", "CA")]


class SourceError(Exception):
    pass


def parse(path):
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
                       "end": None, "sections": [], "links": []}
            section = None
            passages.append(current)
        elif current is None:
            if line:
                raise SourceError(f"{where}: text before the first passage")
        elif section is None and re.match(r"^(title|background|end):", line):
            key, value = line.split(":", 1)
            current[key] = value.strip()
        elif line.startswith("@"):
            flush_paragraph()
            section = {"avatar": line[1:].strip(), "paras": []}
            current["sections"].append(section)
        elif line.startswith("->"):
            flush_paragraph()
            m = re.match(r"^->\s*(\d+)\s*(?::\s*(.+))?$", line)
            if not m:
                raise SourceError(f"{where}: bad link line {line!r}")
            current["links"].append((int(m.group(1)), m.group(2)))
        elif not line:
            flush_paragraph()
        else:
            if section is None:
                raise SourceError(f"{where}: text before a section style line (@narrator)")
            if current["links"]:
                raise SourceError(f"{where}: text after the links of a passage")
            paragraph.append(line)
    flush_paragraph()
    return passages


def to_json(passages, path):
    names = {p["id"]: p["name"] for p in passages}
    out = []
    for p in passages:
        if not p["sections"]:
            raise SourceError(f"{path.name}: passage {p['name']!r} has no section")
        sections = []
        for i, s in enumerate(p["sections"], 1):
            sections.append({"id": i, "avatar": s["avatar"], "text": "\n\n".join(s["paras"]), "links": []})
        last = sections[-1]
        for i, (target, text) in enumerate(p["links"], 1):
            if target not in names:
                raise SourceError(f"{path.name}: passage {p['name']!r} links to missing passage {target}")
            target_name = names[target]
            last["links"].append({"id": i, "text": text if text else target_name, "nextPassage": target_name})
        if p["end"]:
            last["end"] = True
        out.append({"id": p["id"], "name": p["name"], "sections": sections})
    return {"passages": out}


def write(path, data):
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_text(json.dumps(data, ensure_ascii=False, indent=2) + "\n", encoding="utf-8")


def main():
    dead = []
    backgrounds = []
    for code, folder in LANGUAGES:
        src = BOOK / f"{code}.txt"
        if not src.exists():
            print(f"{src.name} not found: {folder} not built", file=sys.stderr)
            continue
        passages = parse(src)
        write(TEXT / folder / "VOR.json", to_json(passages, src))
        titles = {}
        for p in passages:
            if not p["title"]:
                raise SourceError(f"{src.name}: passage {p['name']!r} has no title line")
            titles[p["name"]] = p["title"]
        write(TEXT / folder / "TitlesVOR.json", titles)
        dead += [{"id": p["name"], "type": p["end"]} for p in passages if p["end"]]
        backgrounds += [{"id": p["name"], "background": p["background"]} for p in passages if p["background"]]
    write(TEXT / "Dead.json", dead)
    write(TEXT / "Backgrounds.json", backgrounds)


if __name__ == "__main__":
    try:
        main()
    except SourceError as e:
        print(e, file=sys.stderr)
        sys.exit(1)
