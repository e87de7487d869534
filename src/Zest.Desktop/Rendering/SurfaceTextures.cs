/*
 * Builds its textures once in the constructor, which needs an open window, and hands them out by
 * surface through the indexer until Dispose unloads them.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

using Zest.Engine.Rendering;

/// <summary>One repeating, mipmapped texture per surface, made from <see cref="SurfacePatterns"/> when the window opens.</summary>
internal sealed class SurfaceTextures : IDisposable
{
    /// <summary>
    /// Indexed by the surface's numeric value; plain surfaces leave their slot at Id 0.
    /// </summary>
    private readonly Texture2D[] _textures;

    public unsafe SurfaceTextures()
    {
        var surfaces = Enum.GetValues<Surface>();
        // Sized by the number of surfaces, so their values must run from 0 without gaps.
        _textures = new Texture2D[surfaces.Length];
        foreach (var surface in surfaces)
        {
            if (SurfacePatterns.IsPlain(surface)) continue;
            var pixels = SurfacePatterns.Make(surface);
            // Pinned because the image holds a raw pointer, and the collector could otherwise move
            // the array during the upload.
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var image = new Image
                {
                    Data = (void*)handle.AddrOfPinnedObject(),
                    Width = SurfacePatterns.Size,
                    Height = SurfacePatterns.Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var texture = Raylib.LoadTextureFromImage(image);
                // Passed by ref because the mipmap count is updated. It runs before the filter is
                // set, since Raylib picks a mipmapped filter only when that count is above 1.
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
                _textures[(int)surface] = texture;
            }
            finally
            {
                handle.Free();
            }
        }
    }

    /// <summary>The texture of a surface; plain parts get the 1×1 white texture.</summary>
    public Texture2D this[Surface surface]
    {
        get
        {
            var index = (int)surface;
            if (index > 0 && index < _textures.Length && _textures[index].Id != 0) return _textures[index];
            // Raylib owns this default texture; it is never stored in the array, so Dispose does
            // not unload it.
            return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        }
    }
}
