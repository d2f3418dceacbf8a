using Gamebook.Engine.Scene;
using Gamebook.Engine.Text;

namespace Gamebook.Scenes;

/// <summary>A one-line notice shown on screen while a state of the program holds (no sound device, a read-only data folder).</summary>
internal sealed class StateNotice : Component
{
    public GameObject notice = null!;

    public Func<bool> shown = () => false;

    /// <summary>Adds a notice line across <paramref name="column"/> at <paramref name="y"/>, hidden until its state holds.</summary>
    public static GameObject Add(GameObject column, string name, string key, float y, Func<bool> shown)
    {
        var notice = new GameObject(name, column);
        notice.Rect.StretchWidth(0, 40, 170, 170);
        notice.Rect.AnchoredPosition = notice.Rect.AnchoredPosition with { Y = y };
        Ui.Localized(Ui.Text(notice, 28, Theme.InkDim, FontFamily.Interface, TextAlign.Center, FontStyle.Italic), key);

        // The watcher sits on the column, which stays active while the notice is hidden.
        var watcher = column.AddComponent<StateNotice>();
        (watcher.notice, watcher.shown) = (notice, shown);
        notice.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        var wanted = shown();
        if (notice.ActiveSelf != wanted)
        {
            notice.SetActive(wanted);
        }
    }
}
