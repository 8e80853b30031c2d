/*
 * Draws one camera per DrawCamera call: it clears, loads the camera's matrices, collects the
 * visible items and draws them in queue order. Two paths share the work: quads, including those of
 * small meshes, wait in raylib's batch, while other meshes go straight to the GPU through the mesh
 * drawer. Changing the depth state or shader program, or switching to a direct mesh, must
 * therefore flush the batch first, or waiting quads would be drawn late or with the wrong state.
 * The fields _transparent and _plain mirror the GPU state, so unchanged states cost nothing.
 * EndFrame passes the end of a frame on to the mesh and texture caches.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws what each camera sees with the camera's own view and projection matrices, so the
/// picture matches the camera's viewport conversions exactly. Meshes write depth; sprites,
/// text, particles and lines are tested against it but do not write it, and are drawn from
/// both sides. Quads wait in the batch until the depth state changes or a mesh comes, so a run of
/// sprites of one texture is one draw.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int KeepFrames = 300;

    private readonly Log _log;
    private readonly MeshCache _meshes = new(KeepFrames);
    private readonly TextureCache _textures;
    private readonly MeshShader _shader = new();
    private readonly PlainTextureShader _plainShader = new();
    private readonly WorldTextDrawer _text;
    private readonly List<RenderItem> _items = [];
    private readonly List<BatchedMesh> _run = [];
    /// <summary>
    /// Entries are not removed, so a component that recovers and fails again later stays silent.
    /// </summary>
    private readonly HashSet<Component> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly EngineTexture _dot = ParticleDot.Create();
    private readonly DrawCounter _counter;
    private readonly MeshDrawer _meshDrawer;
    private readonly GpuSubmit _submit;
    /// <summary>
    /// Made once, so that no delegate is allocated per submesh. It reads _batchTexture when called,
    /// so that field must be set before quads are emitted.
    /// </summary>
    private readonly Action<QuadCorner, QuadCorner, QuadCorner, QuadCorner> _batchQuad;
    /// <summary>
    /// Null means the GPU state is not known, which makes the next SetTransparentState apply its
    /// state whatever it is.
    /// </summary>
    private bool? _transparent;
    private bool _plain;
    private uint _batchTexture;
    private Camera _camera = null!;

    public WorldRenderer(Log log, string baseDirectory, FontSet fonts, DrawCounter counter)
    {
        _log = log;
        _counter = counter;
        _textures = new TextureCache(log, baseDirectory, KeepFrames);
        _text = new WorldTextDrawer(fonts, counter);
        _meshDrawer = new MeshDrawer(_shader, counter);
        _submit = new GpuSubmit(log);
        _batchQuad = (a, b, c, d) => Quads.Draw(_counter, _batchTexture, a, b, c, d);
    }

    public TextureCache Textures => _textures;

    public int MeshCount => _meshes.Count;

    public void DrawCamera(GameEngine engine, RenderSystem render, Camera camera)
    {
        _camera = camera;
        // Quads still waiting from earlier drawing would otherwise land after this camera's clear
        // and under its matrices.
        Flush();
        Clear(camera);
        Begin(camera);
        _counter.CameraBegun();
        _transparent = null;
        _meshDrawer.SetLight(render.LightDirection, render.AmbientIntensity);
        RenderQueue.Collect(engine, camera, _items);
        for (var i = 0; i < _items.Count; i++)
        {
            var run = GroupRun(i);
            if (run > 1)
            {
                DrawGroupRun(i, run);
                // The loop adds the last step itself: a run of 3 at index 4 covers 4 to 6, sets i
                // to 6, and the loop goes on at 7.
                i += run - 1;
            }
            else
            {
                DrawGuarded(_items[i], render);
            }
        }

        // The closing order matters: the mesh program ends and the default quad program returns,
        // then the last quads are flushed while this camera's matrices are still loaded.
        _meshDrawer.End();
        SetPlainState(false);
        Flush();
        Rlgl.SetTexture(0);
        // The last item may have left depth writing off. A clear obeys the depth mask, so the next
        // camera's clear would then keep the old depth.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Also pops the projection matrix that Begin pushed, so the two must stay paired.
        Raylib.EndMode3D();
    }

    public void EndFrame()
    {
        _meshes.EndFrame();
        _textures.EndFrame();
    }

    /// <summary>
    /// Runs while the GL context still exists, since the caches and shaders free GPU objects. The
    /// fonts and the counter came from the caller and are left alone.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _shader.Dispose();
        _plainShader.Dispose();
    }

    private static void Clear(Camera camera)
    {
        // With other flags nothing is cleared, and the camera draws over the picture and depth
        // already there.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
                break;
            case CameraClearFlags.DepthOnly:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // leaves the picture as it was.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private static void Begin(Camera camera)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(camera.ProjectionMatrix.ToRaylib());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(camera.WorldToCameraMatrix.ToRaylib());
        Rlgl.EnableDepthTest();
    }

    /// <summary>How many batched meshes of one draw group come one after another from item <paramref name="first"/> on.</summary>
    private int GroupRun(int first)
    {
        // An item that is ungrouped or cannot be batched is a run of 1 and takes the ordinary
        // path. For groups A, A, B the run from the first item is 2.
        if (Grouped(_items[first]) is not { DrawGroup: { } group })
        {
            return 1;
        }

        var end = first + 1;
        while (end < _items.Count && Grouped(_items[end]) is { } next && ReferenceEquals(next.DrawGroup, group))
        {
            end++;
        }

        return end - first;
    }

    /// <summary>The item's renderer if it belongs to a draw group and goes through the batch.</summary>
    private static MeshRenderer? Grouped(RenderItem item) =>
        item.Renderer is MeshRenderer { DrawGroup: not null } renderer && renderer.GetComponent<MeshFilter>()?.Mesh is { } mesh && MeshQuads.CanBatch(mesh, renderer)
            ? renderer
            : null;

    /// <summary>A run of one draw group, submesh by submesh across it: its members never cover each other, so the order between them does not show.</summary>
    private void DrawGroupRun(int first, int count)
    {
        _meshDrawer.End();
        SetTransparentState(false);
        SubmitEarlyIfDue();
        _run.Clear();
        var submeshes = 0;
        for (var i = first; i < first + count; i++)
        {
            var renderer = (MeshRenderer)_items[i].Renderer;
            // The null checks were made by Grouped when the run was measured, so a run must be
            // drawn before its components can change.
            var mesh = renderer.GetComponent<MeshFilter>()!.Mesh!;
            _run.Add(new BatchedMesh(renderer, mesh, renderer.Transform.LocalToWorld, MeshQuads.WhiteVertices(mesh)));
            submeshes = Math.Max(submeshes, mesh.SubmeshCount);
        }

        // Members of a group that use the same texture in the same submesh slot then follow one
        // another. Two members with two submeshes go 0/0, 1/0, 0/1, 1/1 (member/submesh), which
        // can be two texture runs instead of four.
        for (var s = 0; s < submeshes; s++)
        {
            foreach (var member in _run)
            {
                if (s < member.Mesh.SubmeshCount)
                {
                    BatchGuarded(member, s);
                }
            }
        }
    }

    private void BatchGuarded(in BatchedMesh member, int submesh)
    {
        // Guarded per submesh, so a failing member does not stop the rest of its group. Running
        // out of memory is still passed on.
        try
        {
            BatchSubmesh(member, submesh);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportFailure(member.Renderer, RenderItemKind.Mesh, ex);
        }
    }

    private void DrawGuarded(RenderItem item, RenderSystem render)
    {
        try
        {
            Draw(item, render);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ReportFailure(item.Renderer, item.Kind, ex);
        }
    }

    /// <summary>A component that fails to draw is logged once and skipped; the frame goes on.</summary>
    private void ReportFailure(Component renderer, RenderItemKind kind, Exception ex)
    {
        if (_failed.Add(renderer))
        {
            _log.Error($"Drawing {kind} of '{renderer.Name}' failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Draw(RenderItem item, RenderSystem render)
    {
        var isMesh = item.Kind == RenderItemKind.Mesh;
        // Sprites, text, particles and lines do not go through the mesh program, so it ends before
        // they are drawn. For a mesh, DrawMesh decides, which lets direct meshes in a row share
        // one Begin.
        if (!isMesh)
        {
            _meshDrawer.End();
        }

        SetTransparentState(!isMesh);
        switch (item.Renderer)
        {
            case MeshRenderer mesh:
                DrawMesh(mesh);
                break;
            case SpriteRenderer sprite:
                DrawSprite(sprite);
                break;
            case WorldText text:
                SetPlainState(false);
                _text.Draw(text, _camera);
                break;
            case ParticleEmitter emitter:
                SetPlainState(false);
                DrawParticles(emitter);
                break;
            case LineRenderer line:
                SetPlainState(false);
                DrawLine(line);
                break;
        }
    }

    /// <summary>Depth writing and face culling apply to the whole batch: what waits in it is drawn before they change.</summary>
    private void SetTransparentState(bool transparent)
    {
        if (_transparent == transparent)
        {
            return;
        }

        Flush();
        _transparent = transparent;
        if (transparent)
        {
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>White quads are drawn with the texture alone; the batch is drawn before the program changes.</summary>
    private void SetPlainState(bool plain)
    {
        var shader = plain ? _plainShader.Get() : null;
        // When the plain program could not be made this falls back to false, so _plain records
        // what is really in use.
        plain = shader is not null;
        if (_plain == plain)
        {
            return;
        }

        Flush();
        _plain = plain;
        if (shader is { } program)
        {
            Raylib.BeginShaderMode(program);
        }
        else
        {
            Raylib.EndShaderMode();
        }
    }

    private void DrawMesh(MeshRenderer renderer)
    {
        var mesh = renderer.GetComponent<MeshFilter>()!.Mesh!;
        // Batchable meshes become quads on the CPU and join the batch; the others are drawn from
        // their cached GPU copy.
        if (MeshQuads.CanBatch(mesh, renderer))
        {
            _meshDrawer.End();
            SubmitEarlyIfDue();
            BatchMesh(renderer, mesh);
            return;
        }

        if (_meshes.Get(mesh) is not { } gpu)
        {
            return;
        }

        // A mesh is drawn at once, so quads still waiting in the batch go first to keep the order.
        Flush();
        _meshDrawer.Begin();
        var model = renderer.Transform.LocalToWorld.ToRaylib();
        for (var s = 0; s < gpu.Submeshes.Length; s++)
        {
            // A submesh with no GPU data or no material is skipped, and the others still draw.
            if (gpu.Submeshes[s] is { } submesh && renderer.MaterialFor(s) is { } material)
            {
                var texture = _textures.Get(material.Texture)?.Id ?? Rlgl.GetTextureIdDefault();
                if (material.DoubleSided)
                {
                    Rlgl.DisableBackfaceCulling();
                }

                _meshDrawer.Draw(submesh, material, texture, model);
                if (material.DoubleSided)
                {
                    // Culling goes back on here because SetTransparentState would not do it: it
                    // returns early while _transparent is unchanged.
                    Rlgl.EnableBackfaceCulling();
                }
            }
        }
    }

    private void BatchMesh(MeshRenderer renderer, Engine.Rendering.Mesh mesh)
    {
        var member = new BatchedMesh(renderer, mesh, renderer.Transform.LocalToWorld, MeshQuads.WhiteVertices(mesh));
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            BatchSubmesh(member, s);
        }
    }

    private void BatchSubmesh(in BatchedMesh member, int submesh)
    {
        if (member.Renderer.MaterialFor(submesh) is not { } material)
        {
            return;
        }

        // Texture and program are both settled before Emit, since each emitted quad goes straight
        // into the batch with them. A missing texture falls back to raylib's white one.
        _batchTexture = _textures.Get(material.Texture)?.Id ?? Rlgl.GetTextureIdDefault();
        SetPlainState(MeshQuads.IsWhite(material, member.WhiteVertices));
        MeshQuads.Emit(member.Mesh, submesh, material, member.LocalToWorld, _batchQuad);
    }

    private void DrawSprite(SpriteRenderer sprite)
    {
        // The plain program ignores vertex colour, so just an exactly white sprite may use it; a
        // tint would be lost.
        SetPlainState(sprite.Color == Engine.Mathematics.Color.White);
        var quad = sprite.GetWorldQuad();
        var textureId = _textures.Get(sprite.Texture)?.Id ?? Rlgl.GetTextureIdDefault();
        Quads.Draw(_counter, textureId, quad.BottomLeft.ToNumerics(), quad.BottomRight.ToNumerics(), quad.TopRight.ToNumerics(), quad.TopLeft.ToNumerics(), quad.UvMin.ToNumerics(), quad.UvMax.ToNumerics(), sprite.Color.ToRaylib());
    }

    private void DrawParticles(ParticleEmitter emitter)
    {
        var textureId = _textures.Get(emitter.Texture ?? _dot)?.Id ?? Rlgl.GetTextureIdDefault();
        // Spanning each quad with the camera's right and up axes makes it face the camera. A
        // particle of size 2 reaches 1 unit from its centre along each axis.
        var right = _camera.Transform.Right.ToNumerics();
        var up = _camera.Transform.Up.ToNumerics();
        foreach (var particle in emitter.Particles)
        {
            var center = emitter.WorldPosition(particle).ToNumerics();
            var halfRight = right * (particle.Size * 0.5f);
            var halfUp = up * (particle.Size * 0.5f);
            Quads.Draw(_counter, textureId, center - halfRight - halfUp, center + halfRight - halfUp, center + halfRight + halfUp, center - halfRight + halfUp, Vector2.Zero, Vector2.One, emitter.CurrentColor(particle).ToRaylib());
        }
    }

    private void DrawLine(LineRenderer line)
    {
        var points = line.GetWorldPoints();
        var view = _camera.Transform.Forward.ToNumerics();
        var color = line.Color.ToRaylib();
        // Each pair of neighbouring points becomes its own quad, so n points give at most n - 1
        // quads, and fewer than two points draw nothing.
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i].ToNumerics();
            var b = points[i + 1].ToNumerics();
            // The cross product is at right angles to both the segment and the view direction,
            // which turns the ribbon's flat side to the camera.
            var side = Vector3.Cross(b - a, view);
            // A segment of no length, or one pointing along the view, has no usable side
            // direction, and normalising it would give NaN corners.
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // Half the width goes to each side: a width of 0.2 moves the corners 0.1 either way
            // from the segment.
            side = Vector3.Normalize(side) * (line.Width * 0.5f);
            Quads.Draw(_counter, Rlgl.GetTextureIdDefault(), a - side, b - side, b + side, a + side, Vector2.Zero, Vector2.One, color);
        }
    }

    /// <summary>Hands the camera's drawing so far to the GPU before the CPU builds batched meshes, once a camera.</summary>
    private void SubmitEarlyIfDue()
    {
        if (!_counter.WantsEarlySubmit)
        {
            return;
        }

        // Waiting quads have not reached GL yet, so they must be flushed for the submit to include
        // them.
        Flush();
        _submit.Submit();
        _counter.SubmittedEarly();
    }

    private void Flush()
    {
        // Relies on each quad having been reported to the counter: one drawn unreported could stay
        // in the batch past a state change.
        if (_counter.HasQueued)
        {
            Rlgl.DrawRenderBatchActive();
            _counter.Flushed();
        }
    }
}
