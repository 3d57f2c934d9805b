using Raylib_cs;
using Texture = Trellis.Engine.Texture;

namespace Trellis.Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded again when a texture's version changes and freed when unused.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool UsedThisFrame;
    }

    public unsafe uint Get(Texture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            _entries[texture] = entry;
        }
        else if (entry.Version != texture.Version)
        {
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(entry.Gpu, p);
            }
            else
            {
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Upload(texture);
            }
            entry.Version = texture.Version;
        }
        Raylib_cs.Raylib.SetTextureFilter(entry.Gpu, texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        entry.UsedThisFrame = true;
        return entry.Gpu.Id;
    }

    private static unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>Frees textures that were destroyed or not drawn in the last frame.</summary>
    public void ReleaseUnused()
    {
        foreach (var (texture, entry) in _entries.ToArray())
        {
            if (!entry.UsedThisFrame || texture.IsDestroyed)
            {
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
                _entries.Remove(texture);
            }
            else entry.UsedThisFrame = false;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }
}
