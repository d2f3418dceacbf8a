using Gamebook.Engine.Platform;
using Gamebook.Engine.Scene;

namespace Gamebook.Scripts;

/// <summary>Opens a fixed URL: a button of the scene calls it with the address.</summary>
public sealed class OpenUrlClick : Component
{
    public void OpenUrl(string url) => UrlOpener.Open(url);
}
