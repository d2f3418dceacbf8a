using Gamebook.Engine.Animation;
using Gamebook.Engine.Content;
using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Scripts;

/// <summary>
/// A popup panel: a title, a description, an optional picture and, on a confirmation popup, yes
/// and no buttons that callers wire. Callers either write the texts and open the panel, or queue
/// notifications that the panel shows one by one, oldest first.
/// </summary>
public sealed class PopupController : Component
{
    /// <summary>The animator state that brings a popup in.</summary>
    public const string InState = "ReaderInfoPopupContainerIn";

    public RichTextLabel txtTitle = null!;

    public RichTextLabel txtDesc = null!;

    public Image? imgPopup;

    public Button? btnYes;

    public Button? btnNo;

    private readonly List<Notification> queueNotifications = [];
    private Sprite? defaultImage;

    /// <summary>A queued popup entry. Its action is carried with it and not run when it is shown.</summary>
    public sealed class Notification
    {
        public string? title;

        public string? desc;

        public string? img;

        public Action? action;

        public Notification(string title, string desc)
        {
            this.title = title;
            this.desc = desc;
        }

        public Notification(string title, string desc, string imgName)
            : this(title, desc) => img = imgName;

        public Notification(string title, string desc, string imgName, Action action)
            : this(title, desc, imgName) => this.action = action;

        public Notification(string title, string desc, Action action)
            : this(title, desc) => this.action = action;
    }

    protected override void Awake() => defaultImage = imgPopup?.sprite;

    protected override void OnEnable()
    {
        if (queueNotifications.Count > 0)
        {
            NextAction();
        }
    }

    public void SetTitle(string title) => txtTitle.text = title;

    public void SetDesc(string description) => txtDesc.text = description;

    public void SetTitleDesc(string title, string desc)
    {
        SetTitle(title);
        SetDesc(desc);
    }

    /// <summary>Shows the picture "Images/" + name, or no picture when there is none.</summary>
    public void SetImage(string imgName)
    {
        if (imgPopup is not null)
        {
            imgPopup.sprite = Resources.LoadSprite("Images/" + imgName);
        }
    }

    public void AddNotification(string title, string desc) => queueNotifications.Add(new Notification(title, desc));

    public void AddNotificationWithImage(string title, string desc, string imgName) =>
        queueNotifications.Add(new Notification(title, desc, imgName));

    public void AddNotificationWithActionImage(string title, string desc, string imgName, Action action) =>
        queueNotifications.Add(new Notification(title, desc, imgName, action));

    public void AddNotificationWithAction(string title, string desc, Action action) =>
        queueNotifications.Add(new Notification(title, desc, action));

    public void RemoveNotifications() => queueNotifications.Clear();

    public int GetNotificationsCount() => queueNotifications.Count;

    /// <summary>Shows the oldest queued notification, or closes the popup when none is left.</summary>
    public void NextAction()
    {
        if (queueNotifications.Count < 1)
        {
            ClosePopup();
            return;
        }

        var next = queueNotifications[0];
        txtTitle.text = next.title ?? "";
        txtDesc.text = next.desc ?? "";
        if (!string.IsNullOrEmpty(next.img))
        {
            SetImage(next.img);
        }
        else if (imgPopup is not null)
        {
            imgPopup.sprite = defaultImage;
        }

        queueNotifications.RemoveAt(0);
        if (GetComponent<Animator>() is { } animator && animator.HasState(InState))
        {
            animator.Play(InState);
        }
    }

    public void ClosePopup() => gameObject.SetActive(false);
}
