#!/usr/bin/env python3
"""Rebuilds the whole narration bucket and its catalogue from the book's text.

    tools/narration/make_narration.py [--jobs N] [--reset-reinstall]

For every passage of src/Gamebook/Content/Text/EN/VOR.json and CA/VOR.json it writes, into
bucket/ENG/ and bucket/CAT/:

  KEY + "A.mp3"  the passage text, when its decisions have text to read, and then
  KEY + "B.mp3"  the reading of those decisions ("First: ... Second: ...");
  KEY + "C.mp3"  instead of both, for a passage whose decisions are not read: an act end, or a
                 passage whose only way on is an arrow link (link text equal to its target);

and beside each clip a WebVTT timing file of the same name (KEY + "A.vtt"): one cue per sentence
of the passage (how sentences are cut is said at the top of speech_text.py), or per decision in
the decisions reading, each cue's text exactly the sentence as the reader shows it, its times
those of the voice's own segments.

KEY is the passage number before the first space of its name, zero-padded to three characters
("7 The door" -> "007"). Files no passage produces any more are removed, so the folders always
hold exactly what the book says. Then it writes src/Gamebook/Content/Audios/VOR_Audios.json (one
element per clip, in passage order, with the size and SHA-256 of each language's copy and, under
"vtt", of its timing file) and Audios/Reinstall_VOR_Audios.json (see tools/README.md).

The voices are Festival's HTS voices (voices.py); espeak-ng speaks only when Festival or a
voice is missing, and the run says so. The output depends only on the text and the tool
versions: the same book gives the same bytes.

Debian packages: festival, festvox-us-slt-hts, festvox-ca-ona-hts, ffmpeg, lame (and python3);
espeak-ng for the fallback.
"""
import argparse
import concurrent.futures
import hashlib
import json
import os
import shutil
import sys
import tempfile

import speech_text
import voices

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Gamebook", "Content")
ACT = "VOR"

# Book folder, bucket folder, language code, and the words of the decisions reading.
LANGUAGES = [
    {
        "book": "EN",
        "bucket": "ENG",
        "code": "en",
        "ordinals": ["First", "Second", "Third", "Fourth", "Fifth", "Sixth", "Seventh", "Eighth"],
        "nth": "Choice {}",
    },
    {
        "book": "CA",
        "bucket": "CAT",
        "code": "ca",
        "ordinals": ["Primera", "Segona", "Tercera", "Quarta", "Cinquena", "Sisena", "Setena", "Vuitena"],
        "nth": "Opció {}",
    },
]


class BookError(Exception):
    """A book that cannot be narrated as it stands: the message says which passage and why."""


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
    """The narration files of one passage: a list of (suffix, groups).

    groups is what the clip speaks: a list of paragraphs (or decisions), each a list of
    (shown, spoken) pairs, shown being the cue's text and spoken what the voice says for it.
    """
    name = passage.get("name")
    sections = passage.get("sections") or []
    code = language["code"]
    body = [[(sentence, speech_text.spoken(sentence, code)) for sentence in speech_text.sentences(paragraph)]
            for section in sections for paragraph in speech_text.shown_paragraphs(section.get("text"))]
    body = [group for group in body if any(spoken for _, spoken in group)]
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
    """One group per decision: its text as the button shows it, spoken after its ordinal."""
    ordinals = language["ordinals"]
    groups = []
    for i, link in enumerate(links):
        label = ordinals[i] if i < len(ordinals) else language["nth"].format(i + 1)
        shown = " ".join(speech_text.shown_paragraphs(link["text"]))
        words = speech_text.spoken(shown, language["code"]).rstrip(" .")
        groups.append([(shown, f"{label}: {words}.")])
    return groups


def plan_language(book, language):
    """Every clip of one language, in passage order: a list of (file name, groups)."""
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
        for suffix, groups in passage_parts(passage, language):
            files.append((key + suffix + ".mp3", groups))
    return files


def timing_name(clip_name):
    """The timing file beside a clip: 001A.mp3 -> 001A.vtt."""
    return clip_name[:-4] + ".vtt"


def _timestamp(seconds):
    ms = int(round(seconds * 1000))
    return f"{ms // 3600000:02}:{ms // 60000 % 60:02}:{ms // 1000 % 60:02}.{ms % 1000:03}"


def webvtt(cues):
    """A WebVTT file of (start, end, text) cues, numbered from 1; & < > escaped as the format asks."""
    lines = ["WEBVTT", ""]
    for i, (start, end, text) in enumerate(cues, 1):
        text = text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")
        lines += [str(i), f"{_timestamp(start)} --> {_timestamp(end)}", text, ""]
    return "\n".join(lines)


def synthesize(groups, language, target):
    """Speaks one clip into target (an MP3) and its timing file beside it, both written whole
    and then moved into place. Returns the clip's facts for the run's summary."""
    folder = os.path.dirname(target)
    work = tempfile.mkdtemp(prefix=".narrate-", dir=folder)
    try:
        spoken = [[text for _, text in group] for group in groups]
        between = voices.DECISION_PAUSE if target.endswith("B.mp3") else voices.PARAGRAPH_PAUSE
        wav, length, spans = voices.speak(spoken, language["code"], work, between)
        mp3 = os.path.join(work, "clip.mp3")
        voices.encode(wav, mp3)
        shown = [text for group in groups for text, _ in group]
        vtt = os.path.join(work, "clip.vtt")
        with open(vtt, "w", encoding="utf-8", newline="\n") as f:
            f.write(webvtt([(start, end, text) for (start, end), text in zip(spans, shown)]))
        loudness, peak = voices.measure(mp3)
        for path in (mp3, vtt):
            os.chmod(path, 0o644)
        os.replace(mp3, target)
        os.replace(vtt, timing_name(target))
        words = sum(len(text.split()) for group in spoken for text in group)
        return {"seconds": length, "words": words, "loudness": loudness, "peak": peak,
                "lead": spans[0][0] if spans else 0.0, "tail": length - spans[-1][1] if spans else 0.0}
    finally:
        shutil.rmtree(work, ignore_errors=True)


def file_facts(path):
    with open(path, "rb") as f:
        data = f.read()
    return {"size": len(data), "sha256": hashlib.sha256(data).hexdigest()}


def clip_facts(folder, name):
    """A clip's size and SHA-256 and, under "vtt", its timing file's when there is one."""
    facts = file_facts(os.path.join(folder, name))
    timing = os.path.join(folder, timing_name(name))
    if os.path.exists(timing):
        facts["vtt"] = file_facts(timing)
    return facts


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
                entry[folder] = clip_facts(os.path.join(bucket, folder), name)
            else:
                problems.append(f"{name}: made for {', '.join(f for f in plans if f != folder)} but not for {folder}")
        catalogue.append(entry)
    return catalogue, problems


def reinstall_list(old_catalogue, old_reinstall, catalogue, reset):
    """The stored files a new app version should fetch again: those whose copy in any language
    changed, clip or timing file, since the catalogue this run replaces.

    Within one release the list grows as text changes; --reset-reinstall starts it afresh
    (for the first release, or right after one ships).
    """
    def versions(entry):
        return {folder: (facts.get("sha256"), (facts.get("vtt") or {}).get("sha256"))
                for folder, facts in entry.items() if isinstance(facts, dict)}

    before = {e.get("ID"): versions(e) for e in old_catalogue}
    keep = set() if reset else {e.get("ID") for e in old_reinstall}
    result = []
    for entry in catalogue:
        name = entry["ID"]
        old = before.get(name)
        changed = old is not None and any(old.get(folder) != now for folder, now in versions(entry).items())
        if name in keep or changed:
            result.append(entry)
    return result


def summary(folder, results, catalogue):
    """One line of figures for a language: rate, loudness, peak, silence at the ends, sizes."""
    if not results:
        return f"{folder}: nothing narrated"
    seconds = sum(r["seconds"] for r in results)
    words = sum(r["words"] for r in results)
    loud = [r["loudness"] for r in results]
    clips = sum(e[folder]["size"] for e in catalogue if folder in e)
    timings = sum(e[folder].get("vtt", {}).get("size", 0) for e in catalogue if folder in e)
    ends = [r["lead"] for r in results] + [r["tail"] for r in results]
    return (f"{folder}: {len(results)} clips, {seconds / 60:.1f} min, {words / seconds * 60:.0f} words/min, "
            f"{min(loud):.1f} to {max(loud):.1f} LUFS, highest true peak {max(r['peak'] for r in results):.1f} dBTP, "
            f"{min(ends):.2f}-{max(ends):.2f} s of silence at the ends, "
            f"{clips / 1e6:.1f} MB of clips ({clips * 8 / seconds / 1000:.0f} kbit/s) + {timings / 1e3:.0f} KB of timings")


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
        wanted |= {timing_name(name) for name in wanted}
        for stale in sorted(os.listdir(folder)):
            path = os.path.join(folder, stale)
            if stale.startswith(".narrate-"):
                shutil.rmtree(path, ignore_errors=True)
            elif stale.endswith((".mp3", ".vtt")) and stale not in wanted or stale.endswith(".part"):
                os.unlink(path)
        if language["bucket"] in plans:
            print(f"{language['bucket']}: narrating with {voices.voice_in_use(language['code'])}",
                  file=sys.stdout if voices.festival_ready(language["code"]) else sys.stderr)
        for name, groups in plans.get(language["bucket"], []):
            jobs.append((groups, language, os.path.join(folder, name)))

    results = {}
    with concurrent.futures.ThreadPoolExecutor(max_workers=max(1, args.jobs)) as pool:
        futures = {pool.submit(synthesize, *job): job for job in jobs}
        for done, future in enumerate(concurrent.futures.as_completed(futures), 1):
            groups, language, target = futures[future]
            results.setdefault(language["bucket"], []).append(future.result())
            print(f"\r{done}/{len(jobs)} {language['bucket']}/{os.path.basename(target)}", end="", flush=True)
    print()

    catalogue, mismatches = build_catalogue(plans, args.bucket)
    problems += mismatches
    audios = os.path.join(args.content, "Audios")
    old_catalogue = read_json(os.path.join(audios, ACT + "_Audios.json"), [])
    old_reinstall = read_json(os.path.join(audios, "Reinstall_" + ACT + "_Audios.json"), [])
    write_json(os.path.join(audios, ACT + "_Audios.json"), catalogue)
    reinstall = reinstall_list(old_catalogue, old_reinstall, catalogue, args.reset_reinstall)
    write_json(os.path.join(audios, "Reinstall_" + ACT + "_Audios.json"), reinstall)

    for folder in plans:
        print(summary(folder, results.get(folder, []), catalogue))
    print(f"{len(catalogue)} catalogue entries; {len(reinstall)} in the reinstall list")
    for problem in problems:
        print(problem, file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
