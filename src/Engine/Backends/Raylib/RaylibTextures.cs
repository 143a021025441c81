/*
 * Keeps a GPU copy of each requested engine texture, held in the texture's NativeHandle and listed
 * in _all so that Dispose can unload it. Get is the way in: when the copy's Version matches,
 * UploadDirty sends only pending changes, and a missing or outdated copy is replaced through
 * Create. These are GPU calls, so the window must be open while they run.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using EngineTexture = Engine.Graphics.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Backends.Raylib;

/// <summary>Mirrors engine textures on the GPU, re-uploading only what changed.</summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private sealed class Native
    {
        public RlTexture Texture;
        public int Version;
    }

    private readonly List<Native> _all = new();
    /// <summary>
    /// Staging buffer for partial uploads; it only grows, so it may hold old pixels past the
    /// current count.
    /// </summary>
    private Engine.Color32[] _scratch = Array.Empty<Engine.Color32>();

    public RlTexture Get(EngineTexture tex)
    {
        if (tex.NativeHandle is Native n && n.Version == tex.Version)
        {
            if (tex.HasPendingUpload) UploadDirty(tex, n);
            return n.Texture;
        }
        if (tex.NativeHandle is Native stale)
        {
            Raylib_cs.Raylib.UnloadTexture(stale.Texture);
            _all.Remove(stale);
        }
        var created = Create(tex);
        tex.NativeHandle = created;
        _all.Add(created);
        // Create has just sent all the pixels, so the pending region is taken and dropped to avoid
        // sending it again.
        tex.TakeDirty();
        return created.Texture;
    }

    private static Native Create(EngineTexture tex)
    {
        var image = Raylib_cs.Raylib.GenImageColor(tex.Width, tex.Height, new RlColor(0, 0, 0, 0));
        var rl = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        fixed (Engine.Color32* p = tex.Pixels) Raylib_cs.Raylib.UpdateTexture(rl, p);
        Raylib_cs.Raylib.SetTextureFilter(rl, tex.Filter == Engine.Graphics.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return new Native { Texture = rl, Version = tex.Version };
    }

    private void UploadDirty(EngineTexture tex, Native n)
    {
        var d = tex.TakeDirty();
        if (d.IsEmpty) return;
        if (d.Width == tex.Width && d.Height == tex.Height)
        {
            fixed (Engine.Color32* p = tex.Pixels) Raylib_cs.Raylib.UpdateTexture(n.Texture, p);
            return;
        }
        var count = d.Width * d.Height;
        if (_scratch.Length < count) _scratch = new Engine.Color32[count];
        var src = tex.Pixels;
        // UpdateTextureRec expects tightly packed rows, so each is copied out of the wider
        // texture: with width 100, MinX 10 and MinY 5, the first row starts at index 510.
        for (var y = 0; y < d.Height; y++)
            Array.Copy(src, (d.MinY + y) * tex.Width + d.MinX, _scratch, y * d.Width, d.Width);
        fixed (Engine.Color32* p = _scratch)
            Raylib_cs.Raylib.UpdateTextureRec(n.Texture, new Rectangle(d.MinX, d.MinY, d.Width, d.Height), p);
    }

    public void Dispose()
    {
        foreach (var n in _all) Raylib_cs.Raylib.UnloadTexture(n.Texture);
        _all.Clear();
    }
}
