using Gamebook.Scripts;

namespace Gamebook.Tests.NarrationTests;

/// <summary>
/// The sentences of the timing files' cues. The narration builder cuts the same way (its own
/// table in tools/narration/test_speech_text.py holds these cases too): if the two drift apart,
/// the shipped book's check reports every cue that no longer matches.
/// </summary>
public sealed class NarrationSentencesTests
{
    [Theory]
    [InlineData("The bus leaves. There will be no other!", "The bus leaves.|There will be no other!")]
    [InlineData("“Go!” he says. “Upstairs!” Marta shoves you.", "“Go!” he says.|“Upstairs!”|Marta shoves you.")]
    [InlineData("Maybe... maybe she's better. Open it.", "Maybe... maybe she's better.|Open it.")]
    [InlineData("—Vinga! —diu ella—. Anem.", "—Vinga! —diu ella—.|Anem.")]
    [InlineData("«...aquí Protecció Civil. El darrer autobús surt...» La veu es talla.", "«...aquí Protecció Civil.|El darrer autobús surt...»|La veu es talla.")]
    [InlineData("Last flight 2:00. Don't wait", "Last flight 2:00.|Don't wait")]
    [InlineData("It ends. ...", "It ends. ...")]
    [InlineData("<i>Quim. Quim.</i>   You <b>run</b>.\n\nA new   paragraph<br>and a line.", "Quim.|Quim.|You run.|A new paragraph|and a line.")]
    public void A_passage_is_cut_as_the_narration_builder_cuts_it(string text, string sentences) =>
        Assert.Equal(sentences.Split('|'), NarrationSentences.OfSections([text]));

    [Fact]
    public void A_decision_is_one_cue_on_one_line() =>
        Assert.Equal("Run to the bridge. Now!", NarrationSentences.OfDecision("Run to the <b>bridge</b>.\nNow!"));
}
