"""Tests of the narration builder. Run: python3 -m unittest discover -s tools/narration

The end-to-end cases run the real Festival voices, ffmpeg and lame on a two-passage book in a
temporary folder.
"""
import contextlib
import hashlib
import io
import json
import os
import shutil
import subprocess
import tempfile
import unittest

import make_narration as mn
import voices

EN = mn.LANGUAGES[0]
CA = mn.LANGUAGES[1]


def link(text, target):
    return {"text": text, "nextPassage": target}


class NamesAndText(unittest.TestCase):
    def test_narration_key(self):
        for name, key in [("7 The door", "007"), ("12 El campanar", "012"), ("123 X", "123"),
                          ("1000 Far on", "1000"), ("5", "005")]:
            with self.subTest(name=name):
                self.assertEqual(mn.narration_key(name), key)

    def test_names_that_cannot_become_file_names(self):
        for name in ["The door", "", None, "../1 x", "1/2 x", "٣ digit", " 7 leading space"]:
            with self.subTest(name=name), self.assertRaises(mn.BookError):
                mn.narration_key(name)


class FilesOfAPassage(unittest.TestCase):
    def test_decisions_with_text_give_a_reading(self):
        passage = {"name": "3 The alley", "sections": [
            {"text": "You run.", "links": [link("Ignored: not the last section", "9 X")]},
            {"text": "<b>Crash.</b>", "links": [link("Go left.", "4 Left"), link("Go <i>right</i>", "5 Right")]},
        ]}
        self.assertEqual(mn.passage_parts(passage, EN), [
            ("A", [[("You run.", "You run.")], [("Crash.", "Crash.")]]),
            ("B", [[("Go left.", "First: Go left.")], [("Go right", "Second: Go right.")]]),
        ])
        self.assertEqual(mn.passage_parts(passage, CA)[1][1][0], [("Go left.", "Primera: Go left.")])

    def test_passages_whose_decisions_are_not_read(self):
        cases = {
            "act end": [{"text": "It ends.", "end": True}],
            "arrow link only": [{"text": "On.", "links": [link("8 The yard", "8 The yard")]}],
            "no links at all": [{"text": "Nothing."}],
            "links only before the last section": [{"text": "a", "links": [link("Go", "2 B")]}, {"text": "b"}],
        }
        for case, sections in cases.items():
            with self.subTest(case):
                parts = mn.passage_parts({"name": "7 X", "sections": sections}, EN)
                self.assertEqual([suffix for suffix, _ in parts], ["C"])

    def test_many_decisions_run_past_the_ordinals(self):
        links = [link(f"Way {i}", f"{i} T") for i in range(1, 11)]
        reading = [group[0][1] for group in mn.decisions_reading(links, CA)]
        self.assertEqual(reading[7], "Vuitena: Way vuit.")
        self.assertEqual(reading[9], "Opció 10: Way deu.")

    def test_books_that_cannot_be_narrated(self):
        cases = {
            "no passages": {"passages": []},
            "not an object": [],
            "shared number": {"passages": [{"name": "1 A", "sections": [{"text": "a"}]},
                                           {"name": "01 B", "sections": [{"text": "b"}]}]},
            "no text": {"passages": [{"name": "1 A", "sections": [{"text": "<b></b>"}]}]},
        }
        for case, book in cases.items():
            with self.subTest(case), self.assertRaises(mn.BookError):
                mn.plan_language(book, EN)


def book(first_text, second_links):
    return {"passages": [
        {"name": "1 Start", "sections": [{"text": first_text, "links": [
            link("Take the bridge", "2 Bridge"), link("Stay", "2 Bridge")]}]},
        {"name": "2 Bridge", "sections": [{"text": "You cross. <i>Dawn.</i>", "end": True, "links": second_links}]},
    ]}


@unittest.skipUnless(voices.festival_ready("en") and voices.festival_ready("ca") and shutil.which("ffmpeg")
                     and shutil.which("lame"), "needs festival, its two HTS voices, ffmpeg and lame")
class WholeBucket(unittest.TestCase):
    def setUp(self):
        self.dir = tempfile.mkdtemp()
        self.content = os.path.join(self.dir, "Content")
        self.bucket = os.path.join(self.dir, "bucket")
        self.write_book("EN", book("You wake up.", []))
        self.write_book("CA", book("Et despertes.", []))

    def tearDown(self):
        shutil.rmtree(self.dir)

    def write_book(self, lang, value):
        os.makedirs(os.path.join(self.content, "Text", lang), exist_ok=True)
        with open(os.path.join(self.content, "Text", lang, "VOR.json"), "w", encoding="utf-8") as f:
            json.dump(value, f)

    def run_tool(self, *extra):
        err = io.StringIO()
        with contextlib.redirect_stdout(io.StringIO()), contextlib.redirect_stderr(err):
            code = mn.main(["--content", self.content, "--bucket", self.bucket, *extra])
        return code, err.getvalue()

    def catalogue(self, name="VOR_Audios.json"):
        with open(os.path.join(self.content, "Audios", name), encoding="utf-8") as f:
            return json.load(f)

    def test_builds_both_folders_and_a_catalogue_that_matches_them(self):
        os.makedirs(os.path.join(self.bucket, "CAT"))
        stale = [os.path.join(self.bucket, "CAT", name) for name in ("099A.mp3", "099A.vtt")]
        for path in stale:
            open(path, "wb").close()

        self.assertEqual(self.run_tool(), (0, ""))

        catalogue = self.catalogue()
        self.assertEqual([e["ID"] for e in catalogue], ["001A.mp3", "001B.mp3", "002C.mp3"])
        for entry in catalogue:
            for folder in ("ENG", "CAT"):
                facts = dict(entry[folder])
                for name, expected in ((entry["ID"], facts), (entry["ID"][:-4] + ".vtt", facts.pop("vtt"))):
                    with open(os.path.join(self.bucket, folder, name), "rb") as f:
                        data = f.read()
                    self.assertEqual(expected, {"size": len(data), "sha256": hashlib.sha256(data).hexdigest()})
                # An MPEG audio frame starts the file: the decoder needs no tag skipping.
                with open(os.path.join(self.bucket, folder, entry["ID"]), "rb") as f:
                    head = f.read(2)
                self.assertEqual((head[0], head[1] & 0xE0), (0xFF, 0xE0))
        for path in stale:
            self.assertFalse(os.path.exists(path))
        self.assertEqual(sorted(os.listdir(os.path.join(self.bucket, "ENG"))),
                         ["001A.mp3", "001A.vtt", "001B.mp3", "001B.vtt", "002C.mp3", "002C.vtt"])
        self.assertEqual(self.catalogue("Reinstall_VOR_Audios.json"), [])

        # Same text, same bytes.
        self.assertEqual(self.run_tool(), (0, ""))
        self.assertEqual(self.catalogue(), catalogue)

    def test_clips_are_levelled_and_timed_sentence_by_sentence(self):
        self.write_book("EN", book("You wake up. The bells are ringing, “Come!” she says. “Now.”", []))
        self.assertEqual(self.run_tool()[0], 0)
        for folder, name, texts in [
            ("ENG", "001A", ["You wake up.", "The bells are ringing, “Come!” she says.", "“Now.”"]),
            ("ENG", "001B", ["Take the bridge", "Stay"]),
            ("CAT", "002C", ["You cross.", "Dawn."]),
        ]:
            with self.subTest(name):
                clip = os.path.join(self.bucket, folder, name + ".mp3")
                probe = subprocess.run(["ffprobe", "-v", "error", "-show_entries", "stream=sample_rate,channels:format=duration",
                                        "-of", "json", clip], capture_output=True, text=True, check=True)
                info = json.loads(probe.stdout)
                self.assertEqual((info["streams"][0]["sample_rate"], info["streams"][0]["channels"]), ("44100", 1))
                length = float(info["format"]["duration"])
                loudness, peak = voices.measure(clip)
                self.assertLessEqual(abs(loudness - voices.LOUDNESS), 1.0)
                self.assertLessEqual(peak, -1.5)

                cues = read_cues(os.path.join(self.bucket, folder, name + ".vtt"))
                self.assertEqual([text for _, _, text in cues], texts)
                self.assertTrue(0.4 <= cues[0][0] <= 0.8 and 0.4 <= length - cues[-1][1] <= 0.85, (cues, length))
                for (start, end, _), (next_start, _, _) in zip(cues, cues[1:] + [(length, 0, "")]):
                    self.assertLess(start, end)
                    self.assertLessEqual(end, next_start)

    def test_a_missing_voice_falls_back_to_espeak_and_says_so(self):
        voices._checked["ca"] = False
        try:
            code, err = self.run_tool()
        finally:
            voices._checked.pop("ca")
        self.assertEqual(code, 0)
        self.assertIn("CAT: narrating with espeak-ng ca (fallback)", err)
        self.assertEqual([text for _, _, text in read_cues(os.path.join(self.bucket, "CAT", "001B.vtt"))],
                         ["Take the bridge", "Stay"])

    def test_changed_text_in_either_language_goes_into_the_reinstall_list_until_reset(self):
        self.run_tool()
        self.write_book("EN", book("You wake up, and the bells are ringing.", []))
        self.run_tool()
        self.assertEqual([e["ID"] for e in self.catalogue("Reinstall_VOR_Audios.json")], ["001A.mp3"])
        ca = book("Et despertes.", [])
        ca["passages"][1]["sections"][0]["text"] = "Travesses el pont."
        self.write_book("CA", ca)
        self.run_tool()
        self.assertEqual([e["ID"] for e in self.catalogue("Reinstall_VOR_Audios.json")], ["001A.mp3", "002C.mp3"])
        self.run_tool()  # nothing changed since: the entries stay until the list is reset
        self.assertEqual([e["ID"] for e in self.catalogue("Reinstall_VOR_Audios.json")], ["001A.mp3", "002C.mp3"])
        self.run_tool("--reset-reinstall")
        self.assertEqual(self.catalogue("Reinstall_VOR_Audios.json"), [])

    def test_languages_that_disagree_are_reported(self):
        ca = book("Et despertes.", [])
        ca["passages"][1]["sections"][0]["end"] = False
        ca["passages"][1]["sections"][0]["links"] = [link("Torna", "1 Start")]
        self.write_book("CA", ca)

        code, err = self.run_tool()

        self.assertEqual(code, 1)
        self.assertIn("002C.mp3: made for ENG but not for CAT", err)
        self.assertIn("002A.mp3: made for CAT but not for ENG", err)
        self.assertNotIn("CAT", next(e for e in self.catalogue() if e["ID"] == "002C.mp3"))


def read_cues(path):
    """(start, end, text) of each cue of a WebVTT file as the builder writes it."""
    def seconds(stamp):
        h, m, s = stamp.split(":")
        return int(h) * 3600 + int(m) * 60 + float(s)

    with open(path, encoding="utf-8") as f:
        blocks = f.read().split("\n\n")
    assert blocks[0] == "WEBVTT", blocks[0]
    cues = []
    for block in filter(None, blocks[1:]):
        _, times, text = block.strip("\n").split("\n")
        start, end = times.split(" --> ")
        cues.append((seconds(start), seconds(end), text))
    return cues


if __name__ == "__main__":
    unittest.main()
