namespace Engine.Desktop.Rendering;

/// <summary>
/// Counts the GPU work a frame asks for, from the calls the renderer makes and the rules of the
/// library's quad batch: quads queue up, a change of texture in the queue starts another draw, and
/// a flush of a non-empty queue makes its draws between two program switches (the batch's shader
/// on, then off). Meshes are drawn in runs under one program: one draw per
/// submesh, a program switch at each end of the run. It also keeps the rule for handing a camera's
/// drawing to the GPU early (see <see cref="WantsEarlySubmit"/>).
/// </summary>
internal sealed class DrawCounter
{
    private uint _queuedTexture;
    private int _queuedDraws;
    private int _drawsBeforeCamera;
    private bool _submittedThisCamera;

    public int Draws { get; private set; }

    public int ProgramSwitches { get; private set; }

    public int Flushes { get; private set; }

    /// <summary>Times this frame's drawing was handed to the GPU before the buffer swap.</summary>
    public int EarlySubmits { get; private set; }

    /// <summary>
    /// Whether to hand what the current camera has drawn to the GPU now, before the CPU works out
    /// the corners of batched meshes: once a camera, and only when it has drawn something. The GPU
    /// (or a software rasteriser's threads) then fills the backdrop while the CPU builds the ground
    /// instead of waiting for the whole frame at the swap. More submits than one a camera cost more
    /// than they overlap: each starts the frame's tiles over.
    /// </summary>
    public bool WantsEarlySubmit => !_submittedThisCamera && Draws + _queuedDraws > _drawsBeforeCamera;

    /// <summary>True while quads wait in the batch.</summary>
    public bool HasQueued => _queuedDraws > 0;

    public void Quad(uint textureId)
    {
        if (_queuedDraws == 0 || textureId != _queuedTexture)
        {
            _queuedDraws++;
            _queuedTexture = textureId;
        }
    }

    /// <summary>The batch was drawn (by the renderer or by a library call that flushes it).</summary>
    public void Flushed()
    {
        if (_queuedDraws == 0)
        {
            return;
        }

        Draws += _queuedDraws;
        ProgramSwitches += 2;
        Flushes++;
        _queuedDraws = 0;
    }

    public void ProgramSwitched() => ProgramSwitches++;

    public void CameraBegun()
    {
        _drawsBeforeCamera = Draws + _queuedDraws;
        _submittedThisCamera = false;
    }

    /// <summary>The queue was drawn and handed to the GPU.</summary>
    public void SubmittedEarly()
    {
        _submittedThisCamera = true;
        EarlySubmits++;
    }

    public void MeshDrawn() => Draws++;

    public void Reset()
    {
        Draws = 0;
        ProgramSwitches = 0;
        Flushes = 0;
        EarlySubmits = 0;
        _queuedDraws = 0;
        _drawsBeforeCamera = 0;
        _submittedThisCamera = false;
    }
}
