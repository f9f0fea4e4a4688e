using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tidewell.Engine;

/// <summary>
/// GPU copies of textures, made on first draw and refreshed after <see cref="Texture.Apply"/>. The cache holds
/// textures weakly: copies of textures the game dropped are released by <see cref="Sweep"/> on the main thread,
/// where the graphics context lives.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
    }

    private readonly ConditionalWeakTable<Texture, Entry> byTexture = new();
    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> all = new();

    public Texture2D Get(Texture texture)
    {
        if (byTexture.TryGetValue(texture, out Entry? entry))
        {
            if (entry.Version != texture.version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(entry.Gpu, p);
                entry.Version = texture.version;
            }
            return entry.Gpu;
        }
        entry = new Entry { Version = texture.version };
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry.Gpu = Raylib.LoadTextureFromImage(image);
        }
        byTexture.Add(texture, entry);
        all.Add((new WeakReference<Texture>(texture), entry));
        return entry.Gpu;
    }

    /// <summary>Releases the GPU copies of textures that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(all[i].Entry.Gpu);
            all[i] = all[^1];
            all.RemoveAt(all.Count - 1);
        }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in all) Raylib.UnloadTexture(entry.Gpu);
        all.Clear();
        byTexture.Clear();
    }
}
