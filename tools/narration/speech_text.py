"""The book's text as the reader shows it, cut into sentences, and as a voice should speak it.

How a passage is cut into sentences (the timing files have one cue per sentence, and a reader
that lights the sentence being spoken must cut the text the same way):

  1. Each section's text, with the reader's tags removed (<b>, <i>, <u>, <color=...>, <size=...>,
     <link=...> and their closing tags; <br> is a line break), is split into paragraphs at line
     breaks. Spaces inside a paragraph collapse to one; empty paragraphs are dropped.
  2. Inside a paragraph a sentence ends after a run of '.', '!', '?' or '…' and any closing
     quotes or brackets (” ’ " ' » ) ]) when whitespace follows and the first letter or digit
     after that whitespace (skipping opening quotes, brackets and dashes: “ ‘ " ' « ( [ — –) is
     not a lower-case letter. So "“Go!” he says." and "Maybe... maybe" stay one sentence. The end
     of a paragraph always ends a sentence. The whitespace between sentences belongs to neither.
  3. A piece with no letter or digit in it joins the sentence before it.

A cue's text is exactly its sentence. In the decisions reading each decision is one cue, whose
text is the decision's text with its tags removed.
"""
import re
import unicodedata

# The reader's rich-text tags. Only these are markup; anything else in angle brackets is shown
# on screen as written, so it is read as written too.
_TAG = re.compile(
    r"<(?:/?(?:b|i|u)|/(?:color|size|link)|color=\"?#[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?\"?"
    r"|size=\"?[0-9.]+\"?|link=(?:\"[^\"<>]*\"|[^\s<>]*))>",
    re.IGNORECASE,
)
_BREAK = re.compile(r"<br\s*/?>", re.IGNORECASE)

_CLOSERS = "”’\"'»)]"
_OPENERS = "“‘\"'«([—–"
_END = re.compile(r"[.!?…]+[" + re.escape(_CLOSERS) + r"]*(?=\s)")


def shown_paragraphs(rich):
    """The paragraphs of a rich text as the reader shows them: tags dropped, spaces collapsed."""
    if not rich:
        return []
    text = _TAG.sub("", _BREAK.sub("\n", rich))
    return [p for p in (" ".join(line.split()) for line in text.split("\n")) if p]


def _starts_lower(rest):
    for ch in rest:
        if ch.isspace() or ch in _OPENERS:
            continue
        return ch.islower()
    return False


def sentences(paragraph):
    """One paragraph (as shown_paragraphs gives it) cut into sentences."""
    pieces = []
    start = 0
    for m in _END.finditer(paragraph):
        if _starts_lower(paragraph[m.end():]):
            continue
        pieces.append(paragraph[start:m.end()])
        start = m.end()
        while start < len(paragraph) and paragraph[start].isspace():
            start += 1
    if start < len(paragraph):
        pieces.append(paragraph[start:])
    result = []
    for piece in pieces:
        if result and not any(ch.isalnum() for ch in piece):
            result[-1] += " " + piece
        else:
            result.append(piece)
    return result


# ----------------------------------------------------------------------------------------------
# Spoken forms

_EN_ONES = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
            "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen",
            "eighteen", "nineteen"]
_EN_TENS = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"]

_CA_ONES = ["zero", "un", "dos", "tres", "quatre", "cinc", "sis", "set", "vuit", "nou", "deu",
            "onze", "dotze", "tretze", "catorze", "quinze", "setze", "disset", "divuit", "dinou"]
_CA_TENS = ["", "", "vint", "trenta", "quaranta", "cinquanta", "seixanta", "setanta", "vuitanta",
            "noranta"]
_CA_HOURS = ["zero", "una", "dues"]


def english_number(n):
    if n < 20:
        return _EN_ONES[n]
    if n < 100:
        tens, ones = divmod(n, 10)
        return _EN_TENS[tens] + ("-" + _EN_ONES[ones] if ones else "")
    if n < 1000:
        hundreds, rest = divmod(n, 100)
        return _EN_ONES[hundreds] + " hundred" + (" and " + english_number(rest) if rest else "")
    if n < 1_000_000:
        thousands, rest = divmod(n, 1000)
        tail = ""
        if rest:
            tail = (" and " if rest < 100 else " ") + english_number(rest)
        return english_number(thousands) + " thousand" + tail
    return " ".join(_EN_ONES[int(d)] for d in str(n))


def catalan_number(n):
    if n < 20:
        return _CA_ONES[n]
    if n < 100:
        tens, ones = divmod(n, 10)
        if not ones:
            return _CA_TENS[tens]
        return _CA_TENS[tens] + ("-i-" if tens == 2 else "-") + _CA_ONES[ones]
    if n < 1000:
        hundreds, rest = divmod(n, 100)
        head = "cent" if hundreds == 1 else _CA_ONES[hundreds] + "-cents"
        return head + (" " + catalan_number(rest) if rest else "")
    if n < 1_000_000:
        thousands, rest = divmod(n, 1000)
        head = "mil" if thousands == 1 else catalan_number(thousands) + " mil"
        return head + (" " + catalan_number(rest) if rest else "")
    return " ".join(_CA_ONES[int(d)] for d in str(n))


def _english_time(m):
    hour, minute = int(m.group("h")), int(m.group("m"))
    words = english_number(hour)
    if minute == 0:
        return words + (" o'clock" if hour <= 12 else " hundred")
    return words + " " + ("oh " + english_number(minute) if minute < 10 else english_number(minute))


def _catalan_time(m):
    hour, minute = int(m.group("h")), int(m.group("m"))
    article = m.group("article")
    words = _CA_HOURS[hour] if hour < len(_CA_HOURS) else catalan_number(hour)
    if not article:
        article = "la " if hour == 1 else "les "
    return article + words + (" i " + catalan_number(minute) if minute else "")


_TIME = re.compile(r"(?P<article>\b(?:les|la|Les|La) )?\b(?P<h>[01]?\d|2[0-3]):(?P<m>[0-5]\d)\b")

# Units after a number: (singular, plural) per language.
_UNITS = {
    "en": {"km": ("kilometre", "kilometres"), "m": ("metre", "metres"), "kg": ("kilo", "kilos"),
           "%": ("per cent", "per cent")},
    "ca": {"km": ("quilòmetre", "quilòmetres"), "m": ("metre", "metres"), "kg": ("quilo", "quilos"),
           "%": ("per cent", "per cent")},
}
_UNIT = re.compile(r"\b(\d+)\s?(km|kg|m|%)(?![\w])")
_NUMBER = re.compile(r"\d+")

# Letters spelt out one by one ("H-O-S-P" painted on a wall).
_SPELT = re.compile(r"\b[A-Z](?:-[A-Z])+\b")
_LETTER_NAMES = {
    "ca": dict(zip("ABCDEFGHIJKLMNOPQRSTUVWXYZ", [
        "a", "be", "ce", "de", "e", "efa", "ge", "hac", "i", "jota", "ca", "ela", "ema", "ena", "o",
        "pe", "cu", "erra", "essa", "te", "u", "ve", "doble ve", "ics", "i grega", "zeta"])),
}

_QUOTES = re.compile(r"[“”\"«»‘]|(?<!\w)’|’(?!\w)")


def spoken(sentence, language):
    """The words a voice should say for one shown sentence ("en" or "ca")."""
    text = sentence
    # Markdown-like emphasis is not the reader's markup: it must never reach the voice.
    text = text.replace("**", "").replace("__", "")
    # Quotation marks are not spoken; a curly apostrophe is a plain one to the voice.
    text = _QUOTES.sub("", text).replace("’", "'").replace("ŀ", "l·").replace("Ŀ", "L·")

    names = _LETTER_NAMES.get(language, {})
    text = _SPELT.sub(lambda m: ", ".join(names.get(ch, ch) for ch in m.group(0).split("-")), text)

    number_words = english_number if language == "en" else catalan_number
    text = _TIME.sub(_english_time if language == "en" else _catalan_time, text)

    def unit(m):
        n = int(m.group(1))
        one, many = _UNITS[language][m.group(2)]
        return number_words(n) + " " + (one if n == 1 else many)

    text = _UNIT.sub(unit, text)
    text = _NUMBER.sub(lambda m: number_words(int(m.group(0))), text)

    # Ellipses and dashes are pauses: a trailing one ends the sentence, one inside is a comma.
    text = text.replace("…", "...")
    text = re.sub(r"^\s*(?:\.{2,}|[—–-]+)\s*", "", text)
    text = re.sub(r"\.{2,}\s*$", ".", text)
    text = re.sub(r"\s*\.{2,}\s*", ", ", text)
    text = re.sub(r"\s*[—–]+\s*", ", ", text)
    text = re.sub(r"\s+-\s+", ", ", text)

    # Tidy the punctuation the replacements left: no doubled pauses, none before an end.
    text = re.sub(r"\s+", " ", text).strip()
    text = re.sub(r"(?:,\s*)+([.!?:;])", r"\1", text)
    text = re.sub(r",(?:\s*,)+", ",", text)
    text = re.sub(r"^[,;:\s]+|[,;\s]+$", "", text)
    text = re.sub(r"\s+([,.!?:;])", r"\1", text)
    if language == "en":
        # The English voice reads plain letters: accents go (café -> cafe).
        text = "".join(ch for ch in unicodedata.normalize("NFKD", text) if not unicodedata.combining(ch))
    return text
