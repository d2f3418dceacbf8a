"""Speaking a list of sentences into one clip: the voice, its lexicon, the pauses, the levels.

Festival with Debian's HTS voices speaks each sentence as one utterance and saves its segments;
the clip is the sentences' speech (each cut at the end of its leading pause and the start of its
trailing pause, as the segments give them) joined by fixed pauses, so every cue's times come from
the synthesiser's own segment timings. When Festival or the voice is missing, espeak-ng speaks
instead, and the run says so. The clip is then brought to audiobook loudness (EBU R 128, as
ffmpeg's loudnorm measures it) and encoded by lame as 44.1 kHz mono VBR MP3.
"""
import json
import os
import shutil
import subprocess
import wave

RATE = 44100
LOUDNESS = -18.0     # integrated, LUFS
LIMIT = -3.0         # dBFS sample peak after levelling; the true peak of the MP3 stays under -1.5 dBTP
LAME_QUALITY = "9"   # VBR quality: about 52 kbit/s for the English voice and 42 for the Catalan at 44.1 kHz mono
LOWPASS = "11"       # kHz: speech keeps its sibilants; the English voice has little above, the Catalan none above 8

LEAD = 0.6           # silence before the first word and after the last, seconds
SENTENCE_PAUSE = 0.35
PARAGRAPH_PAUSE = 0.7
DECISION_PAUSE = 0.55
MARGIN = 0.04        # of the voice's own pause kept around each sentence's speech

# Per language: the Festival voice, the encoding its front end reads, its speaking-rate factor
# (hts_engine's -r: below 1 is slower), the espeak-ng voice for the fallback, and the lexicon.
# A lexicon entry is the word as written and its syllables in the voice's phone set, "'" before
# the stressed one.
VOICES = {
    "en": {
        "festival": "voice_cmu_us_slt_arctic_hts",
        "name": "CMU SLT (HTS)",
        "encoding": "latin-1",
        "speed": 0.89,
        "espeak": "en",
        "lexicon": {
            "Vor": "'v ao r",
            "Vornell": "v ao r . 'n eh l",
            "Marta": "'m aa r . t ax",
            "Pol": "'p ao l",
            "Quim": "'k iy m",
            "Jordi": "'zh ao r . d iy",
            "Rosa": "'r ow . z ax",
            "Teresa": "t ax . 'r ey . z ax",
            "Mas": "'m aa s",
            "Vell": "'v eh l",
            "Carme": "'k aa r . m ax",
            "Eulalia": "eh . uw . 'l aa . l iy . ax",
            # British spellings the voice's letter-to-sound rules read as one syllable.
            "metre": "'m iy . t er",
            "metres": "'m iy . t er z",
            "kilometre": "'k ih . l ax . m iy . t er",
            "kilometres": "'k ih . l ax . m iy . t er z",
            "helipad": "'hh eh . l ih . p ae d",
            "pyjama": "p ax . 'jh aa . m ax",
        },
    },
    "ca": {
        "festival": "voice_upc_ca_ona_hts",
        "name": "UPC Ona (HTS)",
        "encoding": "latin-1",
        "speed": 0.88,
        "espeak": "ca",
        "lexicon": {
            "Vor": "'b O1 r",
            "Vornell": "b u r . 'n e1 L",
            "Marta": "'m a1 r . t ax",
            "Pol": "'p O1 l",
            "Quim": "'k i1 m",
            "qui": "'k i1",
            "quin": "'k i1 n",
            "quina": "'k i1 . n ax",
            "quins": "'k i1 n s",
            "quines": "'k i1 . n ax s",
            "quinze": "'k i1 n . z ax",
            "quiet": "k i . 'E1 t",
            "quieta": "k i . 'E1 . t ax",
            "perquè": "p ax r . 'k E1",
            "què": "'k E1",
            "que": "k ax",
        },
    },
}


class VoiceError(Exception):
    pass


def _lexicon_scheme(lexicon):
    lines = []
    for word, syllables in lexicon.items():
        parts = []
        for syllable in syllables.split("."):
            syllable = syllable.strip()
            stress = 1 if syllable.startswith("'") else 0
            parts.append(f"(({syllable.lstrip(chr(39)).strip()}) {stress})")
        for form in {word, word.lower()}:
            lines.append(f'(lex.add.entry \'("{form}" nil ({" ".join(parts)})))')
    return "\n".join(lines)


def _scheme_string(text):
    return '"' + text.replace("\\", "\\\\").replace('"', '\\"') + '"'


_checked = {}


def festival_ready(language):
    """Whether Festival and this language's voice can be used (asked once per run)."""
    if language not in _checked:
        voice = VOICES[language]["festival"]
        ok = shutil.which("festival") is not None and subprocess.run(
            ["festival", "-b", f"({voice})"], capture_output=True).returncode == 0
        _checked[language] = ok
    return _checked[language]


def _read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getnchannels() != 1 or w.getsampwidth() != 2:
            raise VoiceError(f"{path}: expected 16-bit mono")
        return w.getframerate(), w.readframes(w.getnframes())


def _speech_span(segs_path):
    """Start and end of the speech in an utterance, from its saved segments (seconds)."""
    ends = []
    with open(segs_path, encoding="latin-1") as f:
        body = f.read().split("#", 1)[1]
    for line in body.strip().splitlines():
        end, _, phone = line.split()
        ends.append((float(end), phone))
    start = ends[0][0] if ends and ends[0][1] == "pau" else 0.0
    if len(ends) >= 2 and ends[-1][1] == "pau":
        end = ends[-2][0]
    else:
        end = ends[-1][0] if ends else 0.0
    return start, max(start, end)


def _festival(texts, language, work):
    voice = VOICES[language]
    script = [f"({voice['festival']})",
              f"(set! hts_engine_params (append hts_engine_params (list (list \"-r\" {voice['speed']}))))",
              _lexicon_scheme(voice["lexicon"])]
    for i, text in enumerate(texts):
        script.append(f"(set! u (utt.synth (Utterance Text {_scheme_string(text)})))")
        script.append(f"(utt.save.wave u {_scheme_string(os.path.join(work, f'{i}.wav'))} 'riff)")
        script.append(f"(utt.save.segs u {_scheme_string(os.path.join(work, f'{i}.segs'))})")
    path = os.path.join(work, "speak.scm")
    with open(path, "wb") as f:
        f.write("\n".join(script).encode(voice["encoding"], errors="replace"))
    run = subprocess.run(["festival", "-b", path], capture_output=True)
    if run.returncode != 0:
        raise VoiceError("festival failed: " + run.stderr.decode("latin-1").strip()[-400:])
    pieces = []
    for i in range(len(texts)):
        rate, frames = _read_wav(os.path.join(work, f"{i}.wav"))
        pieces.append((rate, frames, _speech_span(os.path.join(work, f"{i}.segs"))))
    return pieces


def _espeak(texts, language, work):
    pieces = []
    for i, text in enumerate(texts):
        path = os.path.join(work, f"{i}.wav")
        run = subprocess.run(["espeak-ng", "-v", VOICES[language]["espeak"], "-s", "160", "-w", path, text],
                             capture_output=True)
        if run.returncode != 0:
            raise VoiceError("espeak-ng failed: " + run.stderr.decode(errors="replace").strip())
        rate, frames = _read_wav(path)
        pieces.append((rate, frames, (0.0, len(frames) / 2 / rate)))
    return pieces


def speak(groups, language, work, between=PARAGRAPH_PAUSE):
    """Speaks groups of texts (paragraphs of sentences, or decisions) into one WAV in work.

    groups is a list of lists of spoken texts: SENTENCE_PAUSE separates the texts of a group,
    `between` the groups. Returns the WAV's path, its length and, per text, the (start, end) of
    its speech in the clip, in seconds.
    """
    texts = [t for group in groups for t in group]
    if festival_ready(language):
        pieces = _festival(texts, language, work)
    else:
        pieces = _espeak(texts, language, work)
    rate = pieces[0][0]
    if any(p[0] != rate for p in pieces):
        raise VoiceError("the voice changed its sample rate between sentences")

    def silence(seconds):
        return b"\0\0" * int(round(seconds * rate))

    out = [silence(LEAD - MARGIN)]
    length = len(out[0]) // 2
    spans = []
    index = 0
    for g, group in enumerate(groups):
        for j, _ in enumerate(group):
            _, frames, (start, end) = pieces[index]
            index += 1
            first = max(0, int(round((start - MARGIN) * rate)))
            last = min(len(frames) // 2, int(round((end + MARGIN) * rate)))
            cut = frames[first * 2:last * 2]
            begin = length + (int(round(start * rate)) - first)
            spans.append((begin / rate, (begin + int(round((end - start) * rate))) / rate))
            out.append(cut)
            length += len(cut) // 2
            if j < len(group) - 1:
                gap = silence(SENTENCE_PAUSE)
            else:
                gap = silence(LEAD - MARGIN if g == len(groups) - 1 else between)
            out.append(gap)
            length += len(gap) // 2
    path = os.path.join(work, "clip.wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(out))
    return path, length / rate, spans


def _loudnorm_measure(path):
    run = subprocess.run(
        ["ffmpeg", "-hide_banner", "-nostats", "-i", path, "-af",
         f"loudnorm=I={LOUDNESS}:TP=-1.5:LRA=11:print_format=json", "-f", "null", "-"],
        capture_output=True)
    if run.returncode != 0:
        raise VoiceError("ffmpeg could not measure " + path)
    text = run.stderr.decode(errors="replace")
    return json.loads(text[text.rindex("{"):text.rindex("}") + 1])


def measure(path):
    """Integrated loudness (LUFS) and true peak (dBTP) of an audio file."""
    m = _loudnorm_measure(path)
    return float(m["input_i"]), float(m["input_tp"])


def encode(wav, target):
    """Levels the clip and writes it to target as 44.1 kHz mono VBR MP3.

    The level is one gain for the whole clip, from a first measuring pass, that brings the
    integrated loudness to LOUDNESS; a look-ahead limiter then holds the few peaks that would
    pass LIMIT (short, emphatic clips have the most). loudnorm's own second pass is not used:
    on clips under three seconds it falls back to a dynamic mode that leaves them far too quiet.
    """
    levelled = wav[:-4] + ".levelled.wav"
    limiter = f"alimiter=limit={10 ** (LIMIT / 20):.4f}:attack=2:release=40:level=false"
    gain = LOUDNESS - measure(wav)[0]
    # What the limiter takes off the loudness is given back once (the limiter then holds the peaks again).
    for _ in range(2):
        run = subprocess.run(
            ["ffmpeg", "-hide_banner", "-nostats", "-y", "-i", wav, "-af",
             f"aresample={RATE},volume={gain:.2f}dB,{limiter}",
             "-ac", "1", "-c:a", "pcm_s16le", "-map_metadata", "-1", "-fflags", "+bitexact",
             levelled], capture_output=True)
        if run.returncode != 0:
            raise VoiceError("ffmpeg could not level the clip: " + run.stderr.decode(errors="replace")[-400:])
        shortfall = LOUDNESS - measure(levelled)[0]
        if abs(shortfall) < 0.2:
            break
        gain += shortfall
    run = subprocess.run(["lame", "--quiet", "-m", "m", "-V", LAME_QUALITY, "--lowpass", LOWPASS, "--resample", "44.1", "--noreplaygain",
                          levelled, target], capture_output=True)
    if run.returncode != 0:
        raise VoiceError("lame failed: " + run.stderr.decode(errors="replace").strip())


def voice_in_use(language):
    """The name of the voice a run uses for a language, for the log and the credits."""
    return VOICES[language]["name"] if festival_ready(language) else f"espeak-ng {VOICES[language]['espeak']} (fallback)"
