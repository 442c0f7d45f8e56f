/*
 * Get returns the texture held for a sprite object and goes to the GPU only when the sprite is new
 * or its Version differs from the one stored. A changed sprite of the same size is rewritten in
 * place; one of another size has its old texture unloaded and is loaded afresh. The cache owns the
 * textures until Dispose, so callers must not unload them.
 */
using Raylib_cs;
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>GPU textures of the engine's sprites, uploaded once per <see cref="Sprite.Version"/>.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Identity decides, not equality: two sprites with the same contents get a texture each.
    /// </summary>
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);

    public long Uploads { get; private set; }

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var entry))
        {
            if (entry.Version == sprite.Version)
            {
                return entry.Texture;
            }

            if (entry.Texture.Width == sprite.Width && entry.Texture.Height == sprite.Height)
            {
                fixed (byte* p = sprite.Pixels)
                {
                    Raylib.UpdateTexture(entry.Texture, p);
                }

                textures[sprite] = (entry.Texture, sprite.Version);
                Uploads++;
                return entry.Texture;
            }

            Raylib.UnloadTexture(entry.Texture);
        }

        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            // The image only borrows the pinned pixels, so it must not go to UnloadImage.
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[sprite] = (tex, sprite.Version);
        Uploads++;
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in textures.Values)
        {
            Raylib.UnloadTexture(tex);
        }

        textures.Clear();
    }
}
