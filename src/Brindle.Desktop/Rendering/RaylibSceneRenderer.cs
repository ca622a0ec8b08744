/*
 * Turns one engine frame into GL draws, using a GPU copy of each mesh and a single shared
 * material. Draw clears the window, loads the frame's own camera matrices, sets the scene-wide
 * uniforms, then draws opaque items, transparent items and particles in that order, since the
 * later ones rely on the depth the opaque items wrote. DrawItem uploads a mesh the first time it
 * meets it and sets the per-item uniforms. GL state is global, so each step that changes it
 * restores it before the next step begins.
 */
using System.Numerics;
using Brindle.Engine.Logging;
using Brindle.Engine.Rendering;
using Raylib_cs;
using EngineColor = Brindle.Engine.Mathematics.Color;
using EngineMesh = Brindle.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Brindle.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with Raylib: each mesh is uploaded to the GPU once and drawn with
/// its world matrix through one lit shader; particles are camera-facing quads in one batch. Needs the
/// window's GL context: create, draw and dispose on the window's thread between InitWindow and CloseWindow.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    private const int RlQuads = 0x0007;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate uploads. A failed
    /// upload stays here as an empty mesh.
    /// </summary>
    private readonly Dictionary<EngineMesh, RlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly WorldLog _log;
    private readonly Shader _shader;
    /// <summary>
    /// Shared by all items; DrawItem overwrites its diffuse colour before each draw.
    /// </summary>
    private RlMaterial _material;
    private readonly int _locEmission, _locHighlight, _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogOn, _locFogColor, _locFogRange;
    private bool _disposed;

    public RaylibSceneRenderer(WorldLog log)
    {
        _log = log;
        _shader = Raylib.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault()) _log.Warning("The lit mesh shader did not compile; meshes are drawn unlit");
        // Locations are looked up once, as the lookup goes by name. A uniform the shader lacks
        // gives -1, and setting that has no effect, so drawing still works with the fallback
        // shader.
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locHighlight = Raylib.GetShaderLocation(_shader, "highlight");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _material = Raylib.LoadMaterialDefault();
        // From here the material owns the shader, and unloading the material in Dispose frees
        // both.
        _material.Shader = _shader;
    }

    /// <summary>Meshes uploaded so far.</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>Clears to the frame's sky and draws its meshes and particles. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderFrame frame)
    {
        Raylib.ClearBackground(ToRl(frame.ClearColor));
        // Without a camera there are no matrices to draw with, so the frame is just the cleared
        // background.
        if (!frame.HasCamera) return;

        // Flushes shapes already batched; otherwise they would be drawn later with this camera's
        // matrices and depth testing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the window's 2D projection, which EndMode3D pops at the end. The push and that
        // call must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics row-vector matrices are, in memory, the column-major arrays GL expects.
        var projection = frame.Projection;
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = frame.View;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();

        SetSceneUniforms(frame);
        foreach (ref readonly var item in frame.Opaque) DrawItem(item);
        if (frame.TransparentCount > 0)
        {
            // Transparent items are still tested against opaque depth but write none, so they do
            // not hide each other or the particles. They are drawn in the order the frame lists
            // them.
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in frame.Transparent) DrawItem(item);
            Rlgl.EnableDepthMask();
        }
        DrawParticles(frame);
        // Flushes the batch, restores the saved projection, resets the view and turns depth
        // testing off, so layers drawn afterwards work in screen pixels again.
        Raylib.EndMode3D();
    }

    private void SetSceneUniforms(RenderFrame frame)
    {
        // Without a light the colour is black, so the direction has no effect and only ambient,
        // emission and highlight remain.
        var lightDir = frame.HasLight ? frame.LightDirection : new Vector3(0, -1, 0);
        var lightColor = frame.HasLight ? Rgb(frame.LightColor) : Vector3.Zero;
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, Rgb(frame.Ambient));
        SetVec3(_locViewPos, frame.CameraPosition);
        int fog = frame.Fog ? 1 : 0;
        Raylib.SetShaderValue(_shader, _locFogOn, &fog, ShaderUniformDataType.Int);
        SetVec3(_locFogColor, Rgb(frame.FogColor));
        var range = new Vector2(frame.FogStart, frame.FogEnd);
        Raylib.SetShaderValue(_shader, _locFogRange, &range, ShaderUniformDataType.Vec2);
    }

    private void DrawItem(in RenderItem item)
    {
        if (!_meshes.TryGetValue(item.Mesh, out var mesh))
        {
            mesh = Upload(item.Mesh);
            // The result is stored even when the upload failed, so the error is logged once and
            // not on every frame.
            _meshes[item.Mesh] = mesh;
        }
        if (mesh.VertexCount == 0) return;
        var material = item.Material;
        _material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(material.Color);
        // Emission and highlight are set for every item because uniforms keep their value between
        // draws; a skipped one would inherit the previous item's glow.
        SetVec3(_locEmission, Rgb(material.EmissionColor));
        float highlight = Math.Clamp(material.GetFloat(Brindle.Engine.Rendering.Material.HighlightId), 0f, 4f);
        Raylib.SetShaderValue(_shader, _locHighlight, &highlight, ShaderUniformDataType.Float);
        // raylib keeps translation in the fourth column, System.Numerics in the fourth row, hence
        // the transpose.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(item.World));
    }

    private static void DrawParticles(RenderFrame frame)
    {
        if (frame.Particles.Count == 0) return;
        // The camera's right and up axes in world space span every quad, which makes the particles
        // face the view.
        var right = Vector3.Transform(Vector3.UnitX, frame.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, frame.CameraRotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The default texture is a single white pixel, so quads show their vertex colour
        // unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        foreach (var ps in frame.Particles)
        {
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ToRl(p.Color);
                // Half the size goes each way from the centre: size 2 reaches 1 unit left, right,
                // up and down.
                float h = p.Size * 0.5f;
                var r = right * h;
                var u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.Position - r - u);
                Vertex(p.Position + r - u);
                Vertex(p.Position + r + u);
                Vertex(p.Position - r + u);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the quads while depth writes and culling are still off; batched vertices take the
        // GL state of the moment they are flushed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private RlMesh Upload(EngineMesh source)
    {
        try
        {
            var data = source.Data;
            var mesh = new RlMesh(data.VertexCount, data.TriangleCount);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
            data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
            data.TexCoords.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
            data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
            // False asks for static buffers: the vertices are sent once and not updated
            // afterwards.
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
        catch (Exception ex)
        {
            _log.Error($"Mesh \"{source.Name}\" could not be uploaded", ex);
            // An empty mesh has a vertex count of 0, which DrawItem and Dispose both skip.
            return default;
        }
    }

    private void SetVec3(int loc, Vector3 value) => Raylib.SetShaderValue(_shader, loc, &value, ShaderUniformDataType.Vec3);

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps after scaling, so 0.5 gives 128, 1.2 gives 255 and negative values give 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var mesh in _meshes.Values)
            if (mesh.VertexCount > 0) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        // Frees our shader and the material's maps; raylib's default texture stays.
        Raylib.UnloadMaterial(_material);
    }
}
