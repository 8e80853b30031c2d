namespace Engine.Desktop.Rendering;

/// <summary>
/// Counts the GPU work a frame asks for, from the calls the renderer makes and the rules of the
/// library's quad batch: quads queue up, a change of texture in the queue starts another draw, and
/// a flush of a non-empty queue makes its draws between two program switches (the batch's shader
/// on, then off). Meshes are drawn in runs under one program: one draw per
/// submesh, a program switch at each end of the run.
/// </summary>
internal sealed class DrawCounter
{
    private uint _queuedTexture;
    private int _queuedDraws;

    public int Draws { get; private set; }

    public int ProgramSwitches { get; private set; }

    public int Flushes { get; private set; }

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

    public void MeshDrawn() => Draws++;

    public void Reset()
    {
        Draws = 0;
        ProgramSwitches = 0;
        Flushes = 0;
        _queuedDraws = 0;
    }
}
