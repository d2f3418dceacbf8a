using Gamebook.Scenes;

namespace Gamebook.Tools;

/// <summary>
/// The content the program's own code names: the localization keys it looks up and the pictures
/// it loads. Content must supply every one of them; a unit test reads the source tree and fails
/// when the code names something missing here, so add a key or picture here when you add it there.
/// </summary>
internal static class CodeReferences
{
    /// <summary>Localization keys looked up by code and by the scenes' localized labels.</summary>
    public static readonly IReadOnlyList<string> LocalizationKeys =
    [
        "main_subtitle", "main_credits", "main_continue", "main_newGame", "main_deleteGame", "main_downloadAll", "main_slotEmpty", "main_slotEndings",
        "popup_yes", "popup_no", "popup_ok",
        "map_title", "map_button", "map_endingsFound", "map_endings", "map_continueFrom", "map_yes", "map_no",
        "popup_title_deleteGame", "popup_desc_deleteGame",
        "popup_title_startDownload", "popup_desc_startDownload",
        "popup_title_allDownloaded", "popup_desc_allDownloaded", "popup_title_nowAllDownloaded", "popup_desc_nowAllDownloaded",
        "popup_title_connection", "popup_desc_connection", "popup_desc_connection2",
        "popup_title_serverUnreachable", "popup_desc_serverUnreachable", "popup_title_diskFull", "popup_desc_diskFull",
        "download_progress", "overlay_cancel", "player_readDecisions", "loading_title", "narration_silent", "notice_readOnly", "reader_loadFailed", "reader_loadFailed_desc",
        "reader_showText", "reader_hideText", "reader_showDecisions", "reader_hideDecisions", "reader_decisionsIn", "settings_readAlong_on", "settings_readAlong_off", "reader_endContinue",
        .. EndingScene.Kinds.SelectMany(kind => (string[])["ending_title_" + kind, "ending_desc_" + kind]),
        "ending_restart", "ending_close",
        "settings_title", "settings_size", "settings_theme", "settings_dark", "settings_sepia", "settings_light",
        "settings_motion_on", "settings_motion_off", "settings_close", "help_title", "help_body",
    ];

    /// <summary>Pictures the scenes and screens load by resource path.</summary>
    public static readonly IReadOnlyList<string> Pictures =
    [
        "Images/Backgrounds/default",
        "Images/Title/title_en", "Images/Title/title_ca",
        "Images/Popups/info", "Images/Popups/question",
        .. EndingScene.Kinds.Select(kind => "Images/Endings/" + kind),
        "Images/UI/arrow_next", "Images/UI/back", "Images/UI/chevron", "Images/UI/close", "Images/UI/download",
        "Images/UI/language", "Images/UI/pause", "Images/UI/play", "Images/UI/stop",
        "Images/UI/volume_off", "Images/UI/volume_on",
    ];

    /// <summary>The folder of the tutorial's pictures, which the tutorial pages name.</summary>
    public const string TutorialPictures = "Images/_Tutorial/";

    /// <summary>The ending kinds an act end may have in the dead table.</summary>
    public static IReadOnlyList<string> EndingKinds => EndingScene.Kinds;
}
