"""Tests of the text the narration shows and speaks. Run: python3 -m unittest discover -s tools/narration"""
import unittest

import speech_text as st


class ShownText(unittest.TestCase):
    def test_markup_is_dropped_and_paragraphs_kept(self):
        cases = [
            ("<b>Bang.</b> The door.", ["Bang. The door."]),
            ('<color=#9E1C22FF>red</color> and <color="#112233">blue</color>', ["red and blue"]),
            ('<link="https://example.org">a site</link>', ["a site"]),
            ("<size=40>big</size><u>under</u>", ["bigunder"]),
            ("one<br>two<br/>three", ["one", "two", "three"]),
            ("First.\n\n\n  Second   line.", ["First.", "Second line."]),
            # Not markup for the reader, so shown as written.
            ("if x < y or <shout>", ["if x < y or <shout>"]),
            ("**CRACK.**", ["**CRACK.**"]),
            (None, []),
        ]
        for markup, shown in cases:
            with self.subTest(markup=markup):
                self.assertEqual(st.shown_paragraphs(markup), shown)

    def test_sentences(self):
        cases = [
            ("The bus leaves. There will be no other!", ["The bus leaves.", "There will be no other!"]),
            # A lower-case word after the end mark continues the sentence, past quotes and dashes.
            ("“Go!” he says. “Upstairs!” Marta shoves you.", ["“Go!” he says.", "“Upstairs!”", "Marta shoves you."]),
            ("Maybe... maybe she's better. Open it.", ["Maybe... maybe she's better.", "Open it."]),
            ("—Vinga! —diu ella—. Anem.", ["—Vinga! —diu ella—.", "Anem."]),
            ("«...aquí Protecció Civil. El darrer autobús surt...» La veu es talla.",
             ["«...aquí Protecció Civil.", "El darrer autobús surt...»", "La veu es talla."]),
            ("Last flight 2:00. Don't wait", ["Last flight 2:00.", "Don't wait"]),
            # A piece with nothing to say joins the sentence before it.
            ("It ends. ...", ["It ends. ..."]),
            ("Quim. Quim.", ["Quim.", "Quim."]),
        ]
        for paragraph, sentences in cases:
            with self.subTest(paragraph=paragraph):
                self.assertEqual(st.sentences(paragraph), sentences)


class SpokenForms(unittest.TestCase):
    def test_english(self):
        cases = [
            ("**CRACK.**", "CRACK."),
            ("__Now.__", "Now."),
            ("Last flight 2:00.", "Last flight two o'clock."),
            ("At 7:05 and 19:30.", "At seven oh five and nineteen thirty."),
            ("Mas Quim, 1 km", "Mas Quim, one kilometre"),
            ("Pont Vell, 3 km", "Pont Vell, three kilometres"),
            ("200 m of road, 40%", "two hundred metres of road, forty per cent"),
            ("1944 and 21 and 105", "one thousand nine hundred and forty-four and twenty-one and one hundred and five"),
            ("“...Civil Protection, repeating.", "Civil Protection, repeating."),
            ("at first light...”", "at first light."),
            ("Maybe... maybe she’s better.", "Maybe, maybe she's better."),
            ("It was — I think — quick.", "It was, I think, quick."),
            ("A café in Vornell.", "A cafe in Vornell."),
            ("the letters H-O-S-P.", "the letters H, O, S, P."),
        ]
        for shown, spoken in cases:
            with self.subTest(shown=shown):
                self.assertEqual(st.spoken(shown, "en"), spoken)

    def test_catalan(self):
        cases = [
            ("**CRAC.**", "CRAC."),
            ("Últim vol a les 2:00.", "Últim vol a les dues."),
            ("Obren a la 1:00 i tanquen 3:15.", "Obren a la una i tanquen les tres i quinze."),
            ("Mas d'en Quim, 1 km", "Mas d'en Quim, un quilòmetre"),
            ("Pont Vell, 3 km", "Pont Vell, tres quilòmetres"),
            ("21 homes, 32 dones, 200 anys, 1714", "vint-i-un homes, trenta-dos dones, dos-cents anys, mil set-cents catorze"),
            ("«...aquí Protecció Civil, repetim", "aquí Protecció Civil, repetim"),
            ("—Vinga —diu ella—. Anem.", "Vinga, diu ella. Anem."),
            ("diu «vinga, vinga, vinga» entre dents", "diu vinga, vinga, vinga entre dents"),
            ("no és segura...»", "no és segura."),
            ("Cel·la i paraŀlel", "Cel·la i paral·lel"),
            ("les lletres H-O-S-P.", "les lletres hac, o, essa, pe."),
        ]
        for shown, spoken in cases:
            with self.subTest(shown=shown):
                self.assertEqual(st.spoken(shown, "ca"), spoken)


if __name__ == "__main__":
    unittest.main()
