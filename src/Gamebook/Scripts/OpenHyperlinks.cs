using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>Makes the inline links of the rich-text label on its object open as URLs outside the app.</summary>
public sealed class OpenHyperlinks : Component
{
    private RichTextLabel? label;

    protected override void Awake()
    {
        label = GetComponent<RichTextLabel>();
        if (label is not null)
        {
            label.raycastTarget = true;
            label.onLinkClicked += OnLink;
        }
    }

    protected override void OnDestroy()
    {
        if (label is not null)
        {
            label.onLinkClicked -= OnLink;
        }
    }

    private static void OnLink(string id)
    {
        if (UrlOpener.Open(id))
        {
            Log.Info(id);
        }
    }
}
