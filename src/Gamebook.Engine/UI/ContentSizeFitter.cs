using Gamebook.Engine.Scene;

namespace Gamebook.Engine.UI;

/// <summary>
/// Keeps its object's height equal to the preferred height of the label on the same object,
/// so a label anchored at the middle of a button stays centred on its text whatever the text.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    protected override void OnEnable() => Fit();

    protected internal override void Update() => Fit();

    /// <summary>Sets the height now (the frame loop also does it every frame).</summary>
    public void Fit()
    {
        var preferred = GetComponent<RichTextLabel>()?.preferredHeight ?? GetComponent<Label>()?.preferredHeight;
        if (preferred is { } height && !height.Equals(rectTransform.Height))
        {
            rectTransform.Height = height;
        }
    }
}
