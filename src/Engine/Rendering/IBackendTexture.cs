namespace Engine.Rendering;

/// <summary>
/// The seam between a texture and the backend that uploads it: the pixels to upload, the hand-over
/// after an upload (the texture may let its copy go and ask the backend for it again), and the
/// hand-back before the backend drops its copy. Game code never needs this.
/// </summary>
public interface IBackendTexture
{
    /// <summary>
    /// The pixels as 8-bit RGBA for an upload (edits to the colour array included); null for a file
    /// texture or when they are gone. Read back from the backend when they were let go.
    /// </summary>
    byte[]? RgbaForUpload();

    /// <summary>
    /// The backend holds the pixels now: unless they are to be kept (or the colour array was handed
    /// out), the texture lets them go, and <paramref name="readBack"/> gives them back on demand, each
    /// time in a new array the texture may keep.
    /// </summary>
    void Uploaded(Func<Texture, byte[]?> readBack);

    /// <summary>The backend is about to drop its copy: it hands the pixels back first (null when it could not read them).</summary>
    void Restore(byte[]? rgba);
}
