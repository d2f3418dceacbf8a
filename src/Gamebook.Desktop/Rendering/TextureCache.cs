using Gamebook.Engine.Diagnostics;
using Raylib_cs;

namespace Gamebook.Desktop.Rendering;

/// <summary>
/// GPU textures of sprites, loaded once per file. Mipmaps with trilinear filtering keep a large
/// picture smooth when it is drawn small; edges clamp so a cropped picture does not bleed the
/// opposite side in. A file that fails to load is remembered as such and logged once.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>The texture of a PNG file, or one with Id 0 when it could not be loaded.</summary>
    public Texture2D Get(string filePath)
    {
        if (textures.TryGetValue(filePath, out var texture))
        {
            return texture;
        }

        texture = File.Exists(filePath) ? Raylib.LoadTexture(filePath) : default;
        if (texture.Id == 0)
        {
            Log.Warning($"Picture could not be loaded: {filePath}");
        }
        else
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        textures[filePath] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        textures.Clear();
    }
}
