#!/usr/bin/env python3
"""Rebuilds the whole narration bucket and its catalogue from the book's text.

    tools/narration/make_narration.py [--jobs N] [--reset-reinstall]

For every passage of src/Gamebook/Content/Text/EN/VOR.json and CA/VOR.json it writes, into
bucket/ENG/ and bucket/CAT/:

  KEY + "A.mp3"  the passage text, when its decisions have text to read, and then
  KEY + "B.mp3"  the reading of those decisions ("First: ... Second: ...");
  KEY + "C.mp3"  instead of both, for a passage whose decisions are not read: an act end, or a
                 passage whose only way on is an arrow link (link text equal to its target).

KEY is the passage number before the first space of its name, zero-padded to three characters
("7 The door" -> "007"). Files no passage produces any more are removed, so the folders always
hold exactly what the book says. Then it writes src/Gamebook/Content/Audios/VOR_Audios.json (one
element per file, in passage order, with the size and SHA-256 of each language's copy) and
Audios/Reinstall_VOR_Audios.json (see tools/README.md).

The output depends only on the text and the tool versions: the same book gives the same bytes.

Debian packages: espeak-ng, lame (and python3).
    apt-get install -y espeak-ng lame
"""
import argparse
import concurrent.futures
import hashlib
import json
import os
import re
import subprocess
import sys
import tempfile

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Gamebook", "Content")
ACT = "VOR"

# Book folder, bucket folder, espeak-ng voice, and the words of the decisions reading.
LANGUAGES = [
    {
        "book": "EN",
        "bucket": "ENG",
        "voice": "en",
        "ordinals": ["First", "Second", "Third", "Fourth", "Fifth", "Sixth", "Seventh", "Eighth"],
        "nth": "Choice {}",
    },
    {
        "book": "CA",
        "bucket": "CAT",
        "voice": "ca",
        "ordinals": ["Primera", "Segona", "Tercera", "Quarta", "Cinquena", "Sisena", "Setena", "Vuitena"],
        "nth": "Opció {}",
    },
]

WORDS_PER_MINUTE = 170

# The reader's rich-text tags. Only these are markup; anything else in angle brackets is shown
# on screen as written, so it is read as written too.
_TAG = re.compile(
    r"<(?:/?(?:b|i|u)|/(?:color|size|link)|color=\"?#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?\"?"
    r"|size=\"?[0-9.]+\"?|link=(?:\"[^\"<>]*\"|[^\s<>]*))>",
    re.IGNORECASE,
)
_BREAK = re.compile(r"<br\s*/?>", re.IGNORECASE)


class BookError(Exception):
    """A book that cannot be narrated as it stands: the message says which passage and why."""


def strip_markup(text):
    """The words of a rich text as they should be spoken: tags dropped, line breaks kept."""
    if not text:
        return ""
    text = _BREAK.sub("\n", text)
    text = _TAG.sub("", text)
    lines = [" ".join(line.split()) for line in text.split("\n")]
    # Blank lines between paragraphs collapse to one break; espeak pauses at the punctuation.
    return "\n".join(line for line in lines if line)


def narration_key(name):
    """The narration key of a passage name: its number, zero-padded to three characters."""
    if not isinstance(name, str) or not name.strip():
        raise BookError(f"passage name {name!r} has no number")
    number = name.split(" ", 1)[0]
    # The key becomes a file name: only digits may reach the file system.
    if not number.isascii() or not number.isdigit():
        raise BookError(f"passage name {name!r} does not start with a number and a space")
    return number.zfill(3)


def passage_parts(passage, language):
    """The narration files of one passage: a list of (suffix, text to speak)."""
    name = passage.get("name")
    sections = passage.get("sections") or []
    body = "\n".join(filter(None, (strip_markup(s.get("text")) for s in sections)))
    if not body:
        raise BookError(f"passage {name!r} has no text to read")
    last = sections[-1] if sections else {}
    links = last.get("links") or []
    # An arrow link (text equal to its target) shows no text on screen, so there is nothing to read.
    readable = [link for link in links if link.get("text") and link.get("text") != link.get("nextPassage")]
    if last.get("end") or not readable:
        return [("C", body)]
    return [("A", body), ("B", decisions_reading(readable, language))]


def decisions_reading(links, language):
    ordinals = language["ordinals"]
    parts = []
    for i, link in enumerate(links):
        label = ordinals[i] if i < len(ordinals) else language["nth"].format(i + 1)
        words = strip_markup(link["text"]).replace("\n", " ").rstrip(" .")
        parts.append(f"{label}: {words}.")
    return "\n".join(parts)


def plan_language(book, language):
    """Every file of one language, in passage order: a list of (file name, text)."""
    passages = book.get("passages") if isinstance(book, dict) else None
    if not isinstance(passages, list) or not passages:
        raise BookError("the book has no passages")
    files = []
    seen = {}
    for passage in passages:
        key = narration_key(passage.get("name"))
        if key in seen:
            raise BookError(f"passages {seen[key]!r} and {passage.get('name')!r} share the number {key}")
        seen[key] = passage.get("name")
        for suffix, text in passage_parts(passage, language):
            files.append((key + suffix + ".mp3", text))
    return files


def synthesize(text, voice, target):
    """Speaks text with espeak-ng into an MP3 at target (written whole, then moved into place)."""
    folder = os.path.dirname(target)
    fd, tmp = tempfile.mkstemp(prefix=".", suffix=".mp3.part", dir=folder)
    os.close(fd)
    os.chmod(tmp, 0o644)
    try:
        speak = subprocess.run(
            ["espeak-ng", "-v", voice, "-s", str(WORDS_PER_MINUTE), "--stdin", "--stdout"],
            input=text.encode("utf-8"), capture_output=True,
        )
        if speak.returncode != 0 or not speak.stdout:
            raise RuntimeError(f"espeak-ng failed on {os.path.basename(target)}: "
                               f"{speak.stderr.decode(errors='replace').strip()}")
        encode = subprocess.run(
            ["lame", "--quiet", "-m", "m", "-b", "48", "--resample", "22.05", "-", tmp],
            input=speak.stdout, capture_output=True,
        )
        if encode.returncode != 0:
            raise RuntimeError(f"lame failed on {os.path.basename(target)}: "
                               f"{encode.stderr.decode(errors='replace').strip()}")
        os.replace(tmp, target)
    finally:
        if os.path.exists(tmp):
            os.unlink(tmp)


def file_facts(path):
    with open(path, "rb") as f:
        data = f.read()
    return {"size": len(data), "sha256": hashlib.sha256(data).hexdigest()}


def build_catalogue(plans, bucket):
    """One element per file name in passage order, with the facts of each language's copy.

    plans maps a bucket folder ("ENG") to its ordered file list. The first language's order
    leads; a file only a later language has comes after it. Returns the
    catalogue and the list of problems (a file one language has and another lacks).
    """
    order = []
    for names in plans.values():
        for name, _ in names:
            if name not in order:
                order.append(name)
    problems = []
    catalogue = []
    for name in order:
        entry = {"ID": name}
        for folder, names in plans.items():
            if any(n == name for n, _ in names):
                entry[folder] = file_facts(os.path.join(bucket, folder, name))
            else:
                problems.append(f"{name}: made for {', '.join(f for f in plans if f != folder)} but not for {folder}")
        catalogue.append(entry)
    return catalogue, problems


def reinstall_list(old_catalogue, old_reinstall, catalogue, reset):
    """The stored files a new app version should fetch again: those whose English copy changed.

    Within one release the list grows as text changes; --reset-reinstall starts it afresh
    (for the first release, or right after one ships).
    """
    before = {e.get("ID"): (e.get("ENG") or {}).get("sha256") for e in old_catalogue}
    keep = set() if reset else {e.get("ID") for e in old_reinstall}
    result = []
    for entry in catalogue:
        name = entry["ID"]
        new_hash = (entry.get("ENG") or {}).get("sha256")
        changed = name in before and before[name] != new_hash
        if name in keep or changed:
            result.append(entry)
    return result


def read_json(path, default):
    try:
        with open(path, encoding="utf-8") as f:
            return json.load(f)
    except FileNotFoundError:
        return default


def write_json(path, value):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".part"
    with open(tmp, "w", encoding="utf-8", newline="\n") as f:
        json.dump(value, f, indent=2, ensure_ascii=False)
        f.write("\n")
    os.replace(tmp, path)


def main(argv=None):
    ap = argparse.ArgumentParser(description="Rebuild the narration bucket and catalogue from the book.")
    ap.add_argument("--content", default=CONTENT, help="content folder (default: the packaged one)")
    ap.add_argument("--bucket", default=os.path.join(ROOT, "bucket"), help="bucket folder to fill")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 2, help="voices to run at once")
    ap.add_argument("--reset-reinstall", action="store_true", help="start the reinstall list empty")
    args = ap.parse_args(argv)

    problems = []
    plans = {}
    for language in LANGUAGES:
        path = os.path.join(args.content, "Text", language["book"], ACT + ".json")
        try:
            with open(path, encoding="utf-8") as f:
                book = json.load(f)
            plans[language["bucket"]] = plan_language(book, language)
        except FileNotFoundError:
            problems.append(f"{path}: no book, so no {language['bucket']} narration")
        except (BookError, json.JSONDecodeError) as e:
            print(f"{path}: {e}", file=sys.stderr)
            return 2
    if not plans:
        print("\n".join(problems), file=sys.stderr)
        return 2

    jobs = []
    for language in LANGUAGES:
        folder = os.path.join(args.bucket, language["bucket"])
        os.makedirs(folder, exist_ok=True)
        wanted = {name for name, _ in plans.get(language["bucket"], [])}
        for stale in sorted(os.listdir(folder)):
            if stale.endswith(".mp3") and stale not in wanted or stale.endswith(".part"):
                os.unlink(os.path.join(folder, stale))
        for name, text in plans.get(language["bucket"], []):
            jobs.append((text, language["voice"], os.path.join(folder, name)))

    with concurrent.futures.ThreadPoolExecutor(max_workers=max(1, args.jobs)) as pool:
        for future in concurrent.futures.as_completed([pool.submit(synthesize, *job) for job in jobs]):
            future.result()

    catalogue, mismatches = build_catalogue(plans, args.bucket)
    problems += mismatches
    audios = os.path.join(args.content, "Audios")
    old_catalogue = read_json(os.path.join(audios, ACT + "_Audios.json"), [])
    old_reinstall = read_json(os.path.join(audios, "Reinstall_" + ACT + "_Audios.json"), [])
    write_json(os.path.join(audios, ACT + "_Audios.json"), catalogue)
    reinstall = reinstall_list(old_catalogue, old_reinstall, catalogue, args.reset_reinstall)
    write_json(os.path.join(audios, "Reinstall_" + ACT + "_Audios.json"), reinstall)

    total = sum(e[f]["size"] for e in catalogue for f in plans if f in e)
    print(f"narrated {len(jobs)} files ({total / 1e6:.1f} MB) for {len(catalogue)} catalogue entries; "
          f"{len(reinstall)} in the reinstall list")
    for problem in problems:
        print(problem, file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
