using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>Shows the English or the Catalan sprite on its object's image, each time the object becomes active.</summary>
public sealed class ChangeSpriteByLanguage : Component
{
    public Sprite? en;

    public Sprite? ca;

    private Image? img;

    protected override void Awake() => img = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (img is null)
        {
            return;
        }

        switch (GameManager.language.ToUpperInvariant())
        {
            case "EN":
                img.sprite = en;
                break;
            case "CA":
                img.sprite = ca;
                break;
        }
    }
}
