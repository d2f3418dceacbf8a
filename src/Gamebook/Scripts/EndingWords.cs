using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// What an ending panel shows for the ending passage that opened it: that ending's own picture
/// and words from the dead table when it has them, else its kind's picture and localized words.
/// </summary>
public sealed class EndingWords : Component
{
    public string kind = "";
    public Image? picture;
    public RichTextLabel? words;

    /// <summary>Shows the picture and the words of the ending passage of that name.</summary>
    public void Show(string passageName)
    {
        if (picture is not null)
        {
            var own = GameManager.endingPictureByPassage.GetValueOrDefault(passageName);
            picture.sprite = (own is null ? null : Resources.LoadSprite("Images/Endings/" + own))
                ?? Resources.LoadSprite("Images/Endings/" + kind);
        }

        if (words is not null)
        {
            words.text = GameManager.endingTextByPassage.GetValueOrDefault(passageName) is { Length: > 0 } text
                ? text
                : GameManager.GetLocalizedValue("ending_desc_" + kind);
        }
    }
}
