/*
 * Replays the operations of a DrawList in order through raylib and rlgl, and times whole frames.
 * ReplayFrame opens and closes a frame of its own, ReplayRange runs a slice inside a frame the
 * caller has begun, and both pass each operation to Apply, which keeps the current view and
 * lighting in replayState. Meshes, textures and render targets are made on first use and cached by
 * the engine object they stand for, so Upload should run before a frame is timed. The constructor
 * loads shaders, so raylib's window must already be open, and calls belong on the thread that owns
 * its GL context.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Ember;
using Raylib_cs;
using EmberMesh = Ember.Mesh;
using EmberTexture = Ember.Texture;
using RL = Raylib_cs.Raylib;

namespace Lumentrack.Bench;

/// <summary>
/// The floor under the drive's frame: a recorded draw list replayed with plain Raylib-cs calls (its own
/// meshes, textures, materials and render targets, raylib's DrawMesh and rlgl's quads) and the game's
/// shaders, in the same window straight after the measured run. What the engine adds on top of this is
/// its own cost.
/// </summary>
sealed unsafe class RawFloor
{
    readonly DrawList list;
    /// <summary>
    /// Filled by Mesh on first use and not refreshed: a mesh whose arrays change after that is
    /// still drawn with its first upload. An empty mesh is cached as an empty array.
    /// </summary>
    readonly Dictionary<EmberMesh, Raylib_cs.Mesh[]> meshes = new();
    readonly Dictionary<EmberTexture, uint> textures = new();
    /// <summary>
    /// Shared by Target and TextureId, so a picture drawn by one view is the same GPU texture that
    /// a later mesh or quad samples.
    /// </summary>
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    /// <summary>
    /// Indexed by the integer value of ShaderVariant, which the constructor counts from 0 to
    /// VariantCount - 1.
    /// </summary>
    readonly Program[] programs = new Program[Ember.Raylib.Shaders.VariantCount];
    /// <summary>
    /// One material serves all meshes: DrawMesh overwrites its shader, colour and texture before
    /// each draw, so nothing may rely on what an earlier draw left in it.
    /// </summary>
    Raylib_cs.Material material;

    /// <summary>
    /// A loaded shader with its uniform locations, looked up once because a lookup by name on each
    /// draw would add to the measured time. A location is -1 when the shader has no such uniform in
    /// use, and the setters below skip it. Inside RawFloor this name hides the bench's entry class.
    /// </summary>
    sealed class Program
    {
        public Shader Shader;
        public int UvTransform, Emission, ViewPos, FogColor, FogRange, LightDir, LightColor, Ambient;
    }

    public RawFloor(DrawList list)
    {
        this.list = list;
        for (int v = 0; v < programs.Length; v++) programs[v] = Load((Ember.Raylib.ShaderVariant)v);
        material = RL.LoadMaterialDefault();
        upscale = RL.LoadShaderFromMemory(Ember.Raylib.Shaders.UpscaleVertex, Ember.Raylib.Shaders.UpscaleFragment);
    }

    // The screen's reduced-resolution picture, as the game's backend keeps one.
    RenderTexture2D scaled;
    readonly Shader upscale;
    /// <summary>
    /// Set when a view starts drawing into the scaled picture and cleared by ComposeScaled, so a
    /// compose without a new scaled view before it does nothing.
    /// </summary>
    bool scaledDrawn;

    static Program Load(Ember.Raylib.ShaderVariant variant)
    {
        var shader = RL.LoadShaderFromMemory(Ember.Raylib.Shaders.Vertex(variant), Ember.Raylib.Shaders.Fragment(variant));
        return new Program
        {
            Shader = shader,
            UvTransform = RL.GetShaderLocation(shader, "uvTransform"),
            Emission = RL.GetShaderLocation(shader, "emission"),
            ViewPos = RL.GetShaderLocation(shader, "viewPos"),
            FogColor = RL.GetShaderLocation(shader, "fogColor"),
            FogRange = RL.GetShaderLocation(shader, "fogRange"),
            LightDir = RL.GetShaderLocation(shader, "lightDir"),
            LightColor = RL.GetShaderLocation(shader, "lightColor"),
            Ambient = RL.GetShaderLocation(shader, "ambient"),
        };
    }

    /// <summary>Uploads what frame <paramref name="frame"/> draws and has not been uploaded, so its replay measures drawing alone.</summary>
    public void Upload(int frame)
    {
        // Goes through the same Mesh and TextureId caches as the replay, so whatever is loaded
        // here becomes a plain dictionary lookup there. Calling it again for the same frame costs
        // only those lookups.
        var (from, to) = list.FrameRange(frame);
        for (int i = from; i < to; i++)
        {
            var op = list.Ops[i];
            if (op.Kind == DrawList.Kind.Mesh)
            {
                var m = list.Meshes[op.Index];
                Mesh(m.Mesh);
                if (m.Material.mainTexture is { } t) TextureId(t);
            }
            else if (op.Kind == DrawList.Kind.Quad && list.Quads[op.Index].Texture is { } qt) TextureId(qt);
        }
    }

    readonly Stopwatch clock = new();

    /// <summary>
    /// Replays one recorded frame as a frame of its own, from the start of its drawing to the buffers swapped,
    /// and returns how long that took in milliseconds; with a path, the frame is also written there as a PNG.
    /// </summary>
    public double ReplayFrame(int frame, string? png = null)
    {
        var (from, to) = list.FrameRange(frame);
        // Starts from no view and no lighting, so nothing leaks in from an earlier replay. The
        // frame's lighting therefore has to come from its own Lighting operations.
        replayState = default;
        clock.Restart();
        RL.BeginDrawing();
        for (int i = from; i < to; i++)
            if (list.Ops[i].Kind != DrawList.Kind.Frame) Apply(list.Ops[i]);
        if (png != null)
        {
            // Quads may still wait in rlgl's batch, and reading the screen before they are drawn
            // would leave them out of the picture. This all happens while the clock runs, so a
            // time taken with a path includes reading back and writing the PNG.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, png);
            RL.UnloadImage(image);
        }
        RL.EndDrawing();
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Replays the operations in [from, to) inside a drawing frame the caller began; frame marks are skipped.</summary>
    public void ReplayRange(int from, int to, bool onePixel = false, Ember.Material? without = null)
    {
        // Unlike ReplayFrame, this does not reset replayState: view and lighting carry over from
        // the previous call, so one frame can be replayed as several consecutive ranges.
        for (int i = from; i < to; i++)
        {
            if (list.Ops[i].Kind == DrawList.Kind.Frame) continue;
            // Leaves out the meshes drawn with this very material object, so the difference
            // between two timings shows what that material costs. An equal but separate material
            // still draws, and so do quads.
            if (without != null && list.Ops[i].Kind == DrawList.Kind.Mesh && ReferenceEquals(list.Meshes[list.Ops[i].Index].Material, without)) continue;
            Apply(list.Ops[i]);
            if (onePixel && list.Ops[i].Kind == DrawList.Kind.BeginView)
            {
                // Limits drawing to a single pixel, which leaves the cost of calls and vertices
                // but takes away nearly all of the pixel work. It comes after Apply because
                // BeginView clears its area first and may switch the scissor test off. The limit
                // lasts until the next Scissor, NoScissor or EndView operation.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(0, 0, 1, 1);
            }
        }
        // Draws the quads still queued, so their cost falls inside the caller's measurement and
        // not into whatever comes next.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// What one operation leaves behind for the following ones. Eye and Lighting are kept apart
    /// because views and lighting arrive as separate operations, and each needs the other's latest
    /// value to set the uniforms.
    /// </summary>
    struct ReplayState
    {
        public bool InView, DepthTest, TargetBound, Behind;
        public float PixelScale;
        public SceneLighting Lighting;
        public Vector3 Eye;
    }

    ReplayState replayState;

    /// <summary>
    /// Quads are only queued in rlgl's batch, while raylib draws meshes at once, and the batch uses
    /// the matrices, depth and scissor state in force when it is flushed. Operations that change
    /// such state therefore call DrawRenderBatchActive first; without that, earlier quads would be
    /// drawn with later settings or out of order.
    /// </summary>
    void Apply(DrawList.Op op)
    {
        ref var st = ref replayState;
        int screenW = RL.GetRenderWidth(), screenH = RL.GetRenderHeight();
        {
            switch (op.Kind)
            {
                case DrawList.Kind.BeginView:
                    {
                        var v = list.Views[op.Index];
                        Rlgl.DrawRenderBatchActive();
                        int w = screenW, h = screenH;
                        float k = 1f;
                        if (v.Target != null)
                        {
                            var rt = Target(v.Target);
                            Rlgl.EnableFramebuffer(rt.Id);
                            st.TargetBound = true;
                            w = rt.Texture.Width;
                            h = rt.Texture.Height;
                        }
                        else if (v.ResolutionScale is > 0f and < 1f)
                        {
                            // Rounds up and keeps at least one pixel: a 1366-pixel screen at scale
                            // 0.7 gives 956.2, so 957.
                            w = Math.Max(1, (int)MathF.Ceiling(screenW * v.ResolutionScale));
                            h = Math.Max(1, (int)MathF.Ceiling(screenH * v.ResolutionScale));
                            // The picture is kept from frame to frame and made anew only when its
                            // size changes, since creating a render texture on each frame would
                            // swamp the timing.
                            if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
                            {
                                if (scaled.Id != 0) RL.UnloadRenderTexture(scaled);
                                scaled = RL.LoadRenderTexture(w, h);
                                RL.SetTextureFilter(scaled.Texture, TextureFilter.Bilinear);
                                RL.SetTextureWrap(scaled.Texture, TextureWrap.Clamp);
                            }
                            Rlgl.EnableFramebuffer(scaled.Id);
                            st.TargetBound = scaledDrawn = true;
                            // Taken from the rounded width, not from ResolutionScale, so that a
                            // viewport over the full width maps back onto the whole picture: with
                            // 957 of 1366 pixels k is about 0.7006, and 1366 × k is 957 again,
                            // where 1366 × 0.7 would round to 956.
                            k = (float)w / screenW;
                        }
                        int x = (int)MathF.Round(v.Viewport.x * k), y = (int)MathF.Round(v.Viewport.y * k);
                        int vw = Math.Max(1, (int)MathF.Round(v.Viewport.width * k)), vh = Math.Max(1, (int)MathF.Round(v.Viewport.height * k));
                        Rlgl.Viewport(x, y, vw, vh);
                        // A clear ignores the viewport but obeys the scissor, so a view over part
                        // of its target needs a scissor to leave the rest alone. A 640-pixel-wide
                        // viewport in a 1280-pixel target is partial; one that covers the target
                        // exactly skips the extra calls.
                        bool partial = x != 0 || y != 0 || vw != w || vh != h;
                        if (v.Clear != CameraClearFlags.Nothing)
                        {
                            // OpenGL clears depth only while depth writes are on, and an earlier
                            // quad or transparent mesh may have switched them off.
                            Rlgl.EnableDepthMask();
                            if (partial)
                            {
                                Rlgl.EnableScissorTest();
                                Rlgl.Scissor(x, y, vw, vh);
                            }
                            if (v.Clear == CameraClearFlags.Depth) Ember.Raylib.GlNative.ClearDepth();
                            else
                            {
                                var c = v.Background.ToColor32();
                                Rlgl.ClearColor(c.r, c.g, c.b, 255);
                                Rlgl.ClearScreenBuffers();
                            }
                            if (partial) Rlgl.DisableScissorTest();
                        }
                        // System.Numerics keeps translation in the last row, raylib in the last
                        // column, so each matrix is transposed on its way out. The inverse below
                        // works on the untransposed view, where Translation reads the camera's
                        // position; a view that cannot be inverted puts the eye at the origin.
                        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Projection));
                        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
                        st.Eye = Matrix4x4.Invert(v.View, out var inv) ? inv.Translation : Vector3.Zero;
                        st.DepthTest = v.DepthTest;
                        if (st.DepthTest) Rlgl.EnableDepthTest();
                        else Rlgl.DisableDepthTest();
                        st.PixelScale = k;
                        // Behind counts only together with a depth test. While it is set, DrawMesh
                        // writes no depth, and the far-plane switch stays on until EndView turns
                        // it off.
                        st.Behind = v.Behind && v.DepthTest;
                        if (st.Behind) Ember.Raylib.GlNative.AtFarPlane(true);
                        // Uniforms belong to each shader program, and any variant may be used by
                        // the next mesh, so a changed eye goes to all of them. The lighting is
                        // sent along from the last Lighting operation.
                        foreach (var p in programs) SetFrameUniforms(p, st.Lighting, st.Eye);
                        st.InView = true;
                        break;
                    }
                case DrawList.Kind.EndView:
                    if (!st.InView) break;
                    // Has to come before the framebuffer is released below, or quads queued for a
                    // render target would land on the screen.
                    Rlgl.DrawRenderBatchActive();
                    if (st.Behind)
                    {
                        Ember.Raylib.GlNative.AtFarPlane(false);
                        st.Behind = false;
                    }
                    // Returns to a known state, because the meshes and quads of the view leave
                    // culling, blending and depth writes as their last draw set them.
                    Rlgl.DisableScissorTest();
                    Rlgl.EnableDepthMask();
                    Rlgl.DisableDepthTest();
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(1);
                    Rlgl.EnableColorBlend();
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                    if (st.TargetBound)
                    {
                        Rlgl.DisableFramebuffer();
                        st.TargetBound = false;
                    }
                    Rlgl.Viewport(0, 0, screenW, screenH);
                    st.InView = false;
                    break;
                case DrawList.Kind.Lighting:
                    st.Lighting = list.Lightings[op.Index];
                    foreach (var p in programs) SetFrameUniforms(p, st.Lighting, st.Eye);
                    break;
                case DrawList.Kind.Mesh:
                    DrawMesh(list.Meshes[op.Index], st.Lighting, st.DepthTest);
                    break;
                case DrawList.Kind.Quad:
                    {
                        var q = list.Quads[op.Index];
                        // Set for each quad since a mesh may have come in between. Quads show from
                        // both sides and write no depth, so they do not hide what is drawn after
                        // them.
                        Rlgl.DisableBackfaceCulling();
                        Rlgl.DisableDepthMask();
                        Rlgl.EnableColorBlend();
                        Rlgl.SetBlendMode(q.Blend == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                        // Makes room for four vertices before the quad begins, flushing a full
                        // batch, so that a quad is not cut in two.
                        Rlgl.CheckRenderBatchLimit(4);
                        // A quad without a texture takes rlgl's default white one, which lets its
                        // colour through unchanged.
                        Rlgl.SetTexture(q.Texture != null ? TextureId(q.Texture) : Rlgl.GetTextureIdDefault());
                        Rlgl.Begin(DrawMode.Quads);
                        var c = q.Quad.color.ToColor32();
                        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                        ref var p = ref q.Quad;
                        Rlgl.TexCoord2f(p.uv0.X, p.uv0.Y); Rlgl.Vertex3f(p.p0.X, p.p0.Y, p.p0.Z);
                        Rlgl.TexCoord2f(p.uv1.X, p.uv1.Y); Rlgl.Vertex3f(p.p1.X, p.p1.Y, p.p1.Z);
                        Rlgl.TexCoord2f(p.uv2.X, p.uv2.Y); Rlgl.Vertex3f(p.p2.X, p.p2.Y, p.p2.Z);
                        Rlgl.TexCoord2f(p.uv3.X, p.uv3.Y); Rlgl.Vertex3f(p.p3.X, p.p3.Y, p.p3.Z);
                        Rlgl.End();
                        break;
                    }
                case DrawList.Kind.Scissor:
                    {
                        Rlgl.DrawRenderBatchActive();
                        var r = list.Scissors[op.Index];
                        // PixelScale is 0 until a view has begun, and then counts as 1. Edges are
                        // rounded outwards so that no partly covered pixel is lost: at scale 0.5,
                        // x from 3 to 9 becomes 1 to 5, a width of 4. An inverted rectangle gives
                        // size 0, as OpenGL rejects negative sizes.
                        float k = st.PixelScale > 0f ? st.PixelScale : 1f;
                        int x = (int)MathF.Floor(r.xMin * k), y = (int)MathF.Floor(r.yMin * k);
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax * k) - x), Math.Max(0, (int)MathF.Ceiling(r.yMax * k) - y));
                        break;
                    }
                case DrawList.Kind.ComposeScaled:
                    if (!scaledDrawn) break;
                    scaledDrawn = false;
                    // Stretches the scaled picture over the whole window with the upscale shader.
                    // Blending is off, so it replaces what was there, whatever its alpha. The
                    // projection set here stays in force until the next view sets its own.
                    Rlgl.DisableFramebuffer();
                    Rlgl.Viewport(0, 0, screenW, screenH);
                    Rlgl.DisableDepthTest();
                    Rlgl.DisableBackfaceCulling();
                    Rlgl.DisableColorBlend();
                    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ViewDesc.Pixels(screenW, screenH).Projection));
                    Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                    RL.BeginShaderMode(upscale);
                    Rlgl.SetTexture(scaled.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(255, 255, 255, 255);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, screenH, 0);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(screenW, screenH, 0);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(screenW, 0, 0);
                    Rlgl.End();
                    // The quad must be drawn while the upscale shader and the unblended state
                    // still hold, so the batch is flushed before either is put back.
                    Rlgl.DrawRenderBatchActive();
                    RL.EndShaderMode();
                    Rlgl.EnableColorBlend();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case DrawList.Kind.NoScissor:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableScissorTest();
                    break;
            }
        }
    }

    /// <summary>
    /// Sets all the state a mesh depends on, then draws its chunks. Nothing is assumed from the
    /// draw before, so leaving out other meshes does not change how this one looks.
    /// </summary>
    void DrawMesh(in DrawList.MeshDraw d, in SceneLighting lighting, bool depthTest)
    {
        var chunks = Mesh(d.Mesh);
        if (chunks.Length == 0) return;
        // Puts earlier quads on the target first, both to keep the recorded order and because the
        // blend, depth and culling changes below would otherwise apply to them.
        Rlgl.DrawRenderBatchActive();
        var m = d.Material;
        var prog = programs[(int)Ember.Raylib.Shaders.For(m, lighting.Fog)];
        bool additive = m.shader == ShaderKind.Additive;
        if (additive || m.IsTransparent) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        // Only opaque meshes in a depth-tested view that is not Behind write depth. A transparent
        // or additive mesh that did so would hide things drawn later that should show through it.
        if (additive || m.IsTransparent || !depthTest || replayState.Behind) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // In rlgl 0 culls front faces and 1 back faces. Triangles that wind clockwise on the
            // target are thus the ones that stay visible here; EndView goes back to 1.
            Rlgl.SetCullFace(0);
        }
        var fog = lighting.FogColor;
        Vec4(prog.Shader, prog.FogColor, new Vector4(fog.r, fog.g, fog.b, 1f));
        Vec4(prog.Shader, prog.UvTransform, new Vector4(m.mainTextureOffset, m.mainTextureScale.X, m.mainTextureScale.Y));
        Vec3(prog.Shader, prog.Emission, new Vector3(m.emission.r, m.emission.g, m.emission.b));
        material.Shader = prog.Shader;
        var c = m.color.ToColor32();
        material.Maps[0].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        material.Maps[0].Texture = new Raylib_cs.Texture2D { Id = m.mainTexture is { } t ? TextureId(t) : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var model = Matrix4x4.Transpose(d.Model);
        foreach (var chunk in chunks) RL.DrawMesh(chunk, material, model);
    }

    /// <summary>
    /// Sends what stays the same from mesh to mesh. It runs on both BeginView and Lighting, as
    /// either may come first and each changes part of these values; what depends on the material is
    /// set in DrawMesh.
    /// </summary>
    static void SetFrameUniforms(Program p, in SceneLighting l, Vector3 eye)
    {
        Vec3(p.Shader, p.ViewPos, eye);
        Vec3(p.Shader, p.LightDir, Vector3.Normalize(l.LightDirection));
        Vec3(p.Shader, p.LightColor, new Vector3(l.LightColor.r, l.LightColor.g, l.LightColor.b));
        Vec3(p.Shader, p.Ambient, new Vector3(l.Ambient.r, l.Ambient.g, l.Ambient.b));
        if (p.FogRange >= 0) RL.SetShaderValue(p.Shader, p.FogRange, new Vector2(l.FogStart, l.FogEnd), ShaderUniformDataType.Vec2);
    }

    static void Vec3(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    static void Vec4(Shader s, int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }

    RenderTexture2D Target(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var t))
        {
            t = RL.LoadRenderTexture(rt.width, rt.height);
            targets[rt] = t;
        }
        return t;
    }

    uint TextureId(EmberTexture texture)
    {
        // A render texture has no pixels to upload, so its id comes from its render target, which
        // is created here if nothing has drawn into it yet.
        if (texture is RenderTexture rt) return Target(rt).Texture.Id;
        if (textures.TryGetValue(texture, out var id)) return id;
        // Kept for a texture that is neither a render texture nor a Texture2D, which is then drawn
        // as plain white.
        id = Rlgl.GetTextureIdDefault();
        if (texture is Ember.Texture2D t2)
        {
            fixed (Color32* p = t2.PixelData)
                id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
            // Only one mip level is uploaded, so the same filter serves for shrinking and
            // enlarging. Any mode but Point becomes linear, and any wrap but Repeat becomes clamp.
            int filter = t2.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            int wrap = t2.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        }
        textures[texture] = id;
        return id;
    }

    /// <summary>A mesh as raylib meshes, split where it has more vertices than 16-bit indices reach.</summary>
    Raylib_cs.Mesh[] Mesh(EmberMesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var done)) return done;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        var n = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors32;
        var result = new List<Raylib_cs.Mesh>();
        if (v.Length > 0 && tri.Length >= 3)
        {
            int start = 0;
            // Each pass builds one chunk with its own vertex numbering, from 0 up. A chunk's first
            // triangle needs three vertices at most and so fits, which means start moves on in
            // each pass and the loop ends. One or two indices left over at the end are ignored.
            while (start + 2 < tri.Length)
            {
                var map = new Dictionary<int, int>();
                var verts = new List<int>();
                var idx = new List<ushort>();
                int i = start;
                for (; i + 2 < tri.Length; i += 3)
                {
                    // Counts the corners this chunk does not hold yet, so the limit is checked
                    // before anything is added and a triangle is never split. With 65533 vertices
                    // held, two new ones still fit, but three would make 65536, so the triangle
                    // opens the next chunk. Vertices used on both sides of a split are copied into
                    // both chunks.
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (!map.ContainsKey(tri[i + k])) fresh++;
                    if (verts.Count + fresh > 65535) break;
                    for (int k = 0; k < 3; k++)
                    {
                        if (!map.TryGetValue(tri[i + k], out int at))
                        {
                            at = verts.Count;
                            map[tri[i + k]] = at;
                            verts.Add(tri[i + k]);
                        }
                        idx.Add((ushort)at);
                    }
                }
                start = i;
                result.Add(Upload(verts, idx, v, n, uv, col));
            }
        }
        var chunks = result.ToArray();
        meshes[mesh] = chunks;
        return chunks;
    }

    /// <summary>
    /// Copies the chosen vertices into native arrays and sends them to the GPU. verts maps the
    /// chunk's numbering to the mesh's: if verts[5] is 70000, vertex 5 here takes the data at
    /// 70000. The memory arrives uninitialised, so each element has to be written.
    /// </summary>
    static Raylib_cs.Mesh Upload(List<int> verts, List<ushort> idx, Vector3[] v, Vector3[] n, Vector2[] uv, Color32[] col)
    {
        var m = new Raylib_cs.Mesh(verts.Count, idx.Count / 3);
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(verts.Count * 3 * sizeof(float)));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(verts.Count * 3 * sizeof(float)));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(verts.Count * 2 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.Alloc((nuint)(verts.Count * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Count * sizeof(ushort)));
        for (int i = 0; i < verts.Count; i++)
        {
            int s = verts[i];
            var p = v[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            // Normals, texture coordinates and colours may be missing or shorter than the vertex
            // array. The check is made per vertex, and the gaps are filled with an upward normal,
            // coordinate zero and opaque white.
            var nn = s < n.Length ? n[s] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = s < uv.Length ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            var c = s < col.Length ? col[s] : new Color32(255, 255, 255, 255);
            m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
        }
        for (int i = 0; i < idx.Count; i++) m.Indices[i] = idx[i];
        // Fills in the GPU buffer ids in m, hence the ref, so the struct may be copied into the
        // cache only after this. False asks for static buffers, as the data is not updated later.
        RL.UploadMesh(ref m, false);
        return m;
    }
}
