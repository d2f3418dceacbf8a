using Gamebook.Engine.Input;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>Keys on the tutorial: Enter, Space or Right turn the page, as its button does.</summary>
public sealed class TutorialKeys : Component, IKeyHandler
{
    public Button btnNext = null!;

    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (modifiers != KeyModifiers.None || key is not (Key.Enter or Key.Space or Key.Right or Key.PageDown))
        {
            return false;
        }

        btnNext.Submit();
        return true;
    }
}
